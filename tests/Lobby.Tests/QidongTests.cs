/*
 * Tests the timing of the qidong component: when it clones the game's start-up object and when it
 * sets ServerData.cameraStatus to 1. The constructor lays out a small game bundle and a canvas,
 * and each test reports a screen orientation before adding the component. RunFor then advances the
 * world's time, and the checks sit just before and after each expected moment.
 */
using System.Numerics;
using Data;
using Engine;
using ZoltKit;

namespace Lobby.Tests;

public sealed class QidongTests : IDisposable
{
    private readonly LobbyWorld lobby = new();

    public QidongTests()
    {
        // The game's bundle with the start-up template, as the content loader leaves it for the resource manager.
        var world = lobby.World;
        // The project name selects the folder G/Linux/AssetBundles created next, so the two must
        // agree.
        world.Settings.SetString("ProjectName", "G");
        string bundles = Path.Combine(lobby.DataFolder, "G", "Linux", "AssetBundles");
        Directory.CreateDirectory(bundles);
        File.WriteAllText(Path.Combine(bundles, ResManager.ConfigFileName), """{ "Boster": "ab_g" }""");
        string source = Path.Combine(lobby.Test.Root, "bundle");
        Directory.CreateDirectory(source);
        File.WriteAllText(Path.Combine(source, "Boster.template.json"), """{ "objects": [ { "name": "Boster" } ] }""");
        // The key must equal the bundle name that the config file gives for Boster; through that
        // entry the template's name leads to these bytes.
        ResManager.AssetBundleDic["ab_g"] = BundlePacker.Pack(source, "ab_g");
        var canvas = world.CreateUiObject("Canvas");
        canvas.SizeDelta = new Vector2(1920, 1080);
    }

    public void Dispose() => lobby.Dispose();

    /// <summary>
    /// Looks the object up anew on each read, so it is null until the clone exists.
    /// </summary>
    private SceneObject? Clone => lobby.World.FindObject("Boster(Clone)");

    [Fact]
    public void In_landscape_the_start_up_object_follows_a_little_over_a_second_and_the_camera_at_five()
    {
        lobby.World.Screen.ReportOrientation(ScreenOrientation.LandscapeLeft);
        lobby.World.CreateObject("qidong").AddComponent<qidong>();

        // The checks fall at 0.95, 1.2 and 5.1 seconds in total, which brackets the clone at a
        // little over one second and puts the camera check just past five.
        lobby.Test.RunFor(0.95);
        Assert.Null(Clone);
        lobby.Test.RunFor(0.25);
        Assert.Equal(new Vector3(0, 0, 3), Clone!.Transform.Position);
        Assert.Contains("Canvas:(1920.00, 1080.00)", lobby.Texts);
        Assert.Equal(0, ServerData.cameraStatus);

        lobby.Test.RunFor(3.9);
        Assert.Equal(1, ServerData.cameraStatus);
    }

    [Fact]
    public void In_portrait_the_camera_comes_at_five_seconds_and_the_start_up_object_after_the_turn()
    {
        lobby.World.Screen.ReportOrientation(ScreenOrientation.Portrait);
        lobby.World.CreateObject("qidong").AddComponent<qidong>();

        // Ten seconds is well past both delays. The camera does not wait for landscape, while the
        // clone does and starts its own delay at the turn.
        lobby.Test.RunFor(10);
        Assert.Equal(1, ServerData.cameraStatus);
        Assert.Null(Clone);

        lobby.World.Screen.ReportOrientation(ScreenOrientation.LandscapeRight);
        lobby.Test.RunFor(1.2);
        Assert.NotNull(Clone);
    }

    [Fact]
    public void A_pause_holds_the_camera_switch_and_a_cleared_switch_keeps_the_camera_off()
    {
        lobby.World.Screen.ReportOrientation(ScreenOrientation.LandscapeLeft);
        lobby.World.CreateObject("qidong").AddComponent<qidong>();
        lobby.Test.RunFor(3);

        lobby.World.Time.Scale = 0;
        // Three seconds have run and five more pass at scale 0. A timer that ignored the scale
        // would stand at eight and have switched the camera on.
        lobby.Test.RunFor(5);
        Assert.Equal(0, ServerData.cameraStatus);

        ServerData.isStartOpenCamera = false;
        lobby.World.Time.Scale = 1;
        // Brings the scaled time to six seconds, past the switch at five, so the cleared flag
        // alone keeps the status at 0.
        lobby.Test.RunFor(3);
        Assert.Equal(0, ServerData.cameraStatus);
        Assert.NotNull(Clone);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_without_the_camera_manager_is_named_in_a_warning_when_it_starts(bool withManager)
    {
        lobby.World.Screen.ReportOrientation(ScreenOrientation.LandscapeLeft);
        if (withManager)
        {
            // Created before qidong, which looks for the manager as it starts. The object is named
            // Camera, so the component is what counts here and not the object's name.
            lobby.World.CreateObject("Camera").AddComponent<Pose.CameraManager>();
        }

        lobby.World.CreateObject("qidong").AddComponent<qidong>();
        lobby.Test.Frames(2);

        var warnings = lobby.Test.Log.Lines.Where(l => l.Kind == LogKind.Warning && l.Text.Contains("CameraManager", StringComparison.Ordinal)).Select(l => l.Text);
        // Compares the full list, so a warning repeated in the second frame fails the test too.
        Assert.Equal(
            withManager ? [] : ["qidong: the scene has no object \"CameraManager\" with the component Pose.CameraManager: the camera is never opened and no poses arrive"],
            warnings);
    }
}
