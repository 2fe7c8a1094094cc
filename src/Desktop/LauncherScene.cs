using System.Reflection;
using Data;
using Engine;

namespace Desktop;

/// <summary>
/// The built-in scene "Launcher" (the option <c>--launcher</c>): the lobby scene with the developer launcher's
/// objects added: the start button, an active scene object named "Go" that carries the launcher's <c>Go</c>
/// component, and the game picker (<c>DropdownHandler</c> over a dropdown). With "Go" present the content
/// loader signs in to the test API server with the player settings <c>launcher.testMobile</c> and
/// <c>launcher.registerEquipment</c>, lists the games in the picker, and the start button launches the picked
/// one; the host's user information is ignored.
/// </summary>
public static class LauncherScene
{
    public const string Name = "Launcher";

    /// <summary>Registers the scene; the lobby scene's types must be registered first (<see cref="LobbyScene.Register"/>).</summary>
    public static void Register(World world)
    {
        var launcher = SceneDocument.Parse(ReadDocument(), "Launcher.scene.json");
        var lobby = SceneDocument.Parse(LobbyScene.ReadDocument(), "Lobby.scene.json");
        world.Scenes.RegisterBuiltIn(Name, scene =>
        {
            // The launcher's objects first: "Go" must exist when the content loader starts.
            DocumentBuilder.BuildScene(world, launcher, scene, null);
            DocumentBuilder.BuildScene(world, lobby, scene, null);
            var go = world.FindObject("Go") ?? throw new InvalidOperationException("the launcher scene has no object \"Go\"");
            var button = go.GetComponent<Button>() ?? throw new InvalidOperationException("the launcher's \"Go\" has no button");
            var handler = go.GetComponent<Lobby.Go>() ?? throw new InvalidOperationException("the launcher's \"Go\" has no Lobby.Go");
            button.Clicked.AddListener(handler.OnCLick);
        });
    }

    /// <summary>Points the test API server's root (where the launcher signs in) at <paramref name="apiServer"/>
    /// (http://HOST:PORT).</summary>
    public static void UseApiServer(Uri apiServer) =>
        ServerData.Settings = ServerData.Settings with { TestApiHost = apiServer.Host, TestApiPort = apiServer.Port };

    /// <summary>The text of the shipped launcher scene document (the launcher's own objects).</summary>
    public static string ReadDocument()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Desktop.Scenes.Launcher.scene.json")
                           ?? throw new InvalidOperationException("the program ships no launcher scene");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
