/*
 * Loads the built-in lobby scene into a test world and checks that it holds the objects a launch
 * needs, with the download panel wired to its controls. It then switches to an empty scene to see
 * which objects outlive the lobby.
 */
using Data;
using Desktop;
using Tests;

namespace Desktop.Tests;

public sealed class LobbySceneTests : IDisposable
{
    private readonly TestWorld test;

    public LobbySceneTests()
    {
        ZoltKit.ProcessState.ResetForTests();
        Data.ProcessState.ResetForTests();
        test = new TestWorld();
    }

    public void Dispose()
    {
        test.Dispose();
        ZoltKit.ProcessState.ResetForTests();
        Data.ProcessState.ResetForTests();
    }

    [Fact]
    public void The_lobby_scene_holds_the_launch_objects_and_keeps_the_host_facing_ones_across_loads()
    {
        LobbyScene.Register(test.World);
        // An empty scene adds no objects, so whatever is found after loading it was carried over
        // from the lobby.
        test.World.Scenes.RegisterBuiltIn("Game", _ => { });

        test.World.Scenes.Load(LobbyScene.Name);
        foreach (var name in new[] { "TaskManager", "HotUpdateAB", "BosterHotScene", "ZipUtility", "CommunicationBridge", "AndroidCallZolt", "TextDisplayerRoomText" })
        {
            Assert.NotNull(test.World.FindObject(name));
        }

        var panel = test.World.FindComponent<Lobby.ZipUtility>()!;
        Assert.NotNull(panel.slider);
        Assert.NotNull(panel.text);
        Assert.NotNull(panel.sloganText);
        Assert.Equal("DownloadPanel", panel.outDown!.SceneObject.Name);
        // The first frame runs the panel's start code: after it the download panel is hidden and a
        // slogan from the list is showing.
        test.World.Frames(1);
        Assert.False(panel.outDown.SceneObject.ActiveSelf);
        Assert.Contains(panel.sloganText!.Value, Lobby.ZipUtility.Slogans);
        panel.SetSlider(0.25f);
        Assert.Equal(0.25f, panel.slider!.Value);

        test.World.Scenes.Load("Game");

        // The launch object goes with its scene, while the three components below must survive the
        // load.
        Assert.Null(test.World.FindObject("HotUpdateAB"));
        Assert.NotNull(test.World.FindComponent<CommunicationBridge>());
        Assert.NotNull(test.World.FindComponent<Lobby.AndroidCallZolt>());
        Assert.NotNull(test.World.FindComponent<TextDisplayerRoomText>());
    }

    [Fact]
    public void The_lobby_is_the_first_scene_by_default()
    {
        Assert.Equal(LobbyScene.Name, DesktopOptions.Parse(Array.Empty<string>()).FirstScene);
    }
}
