using System.Reflection;
using Engine;

namespace Desktop;

/// <summary>The lobby scene: a scene document shipped inside the program, registered as the built-in scene
/// "Lobby" together with the component types it names (the shared contract's, the kit's, the lobby's, and the pose and widget components the game scenes name).</summary>
public static class LobbyScene
{
    public const string Name = "Lobby";

    public static void Register(World world)
    {
        world.Types.Register(typeof(ZoltKit.ResKit).Assembly);
        world.Types.Register(typeof(Data.CommunicationBridge).Assembly);
        world.Types.Register(typeof(Lobby.HotUpdateAB).Assembly);
        world.Types.Register(typeof(Pose.CameraManager).Assembly);
        world.Types.Register(typeof(Widgets.ConsoleToScreen).Assembly);
        world.Scenes.RegisterBuiltIn(Name, SceneDocument.Parse(ReadDocument(), "Lobby.scene.json"));
    }

    /// <summary>The text of the shipped lobby scene document.</summary>
    public static string ReadDocument()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Desktop.Scenes.Lobby.scene.json")
                           ?? throw new InvalidOperationException("the program ships no lobby scene");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
