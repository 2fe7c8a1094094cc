using Data;
using Engine;
using ZoltKit;

namespace Lobby.Tests;

/// <summary>
/// One lobby, built as the lobby scene holds it, pointed at a content server: the objects "TaskManager",
/// the loader, the download panel, the host entry points and a host bridge that records exit codes.
/// </summary>
public sealed class LaunchRoad : IDisposable
{
    public LaunchRoad(ContentServer server, string? seedData = null)
    {
        Lobby = new LobbyWorld();
        if (seedData is not null)
        {
            CopyFolder(seedData, Lobby.DataFolder);
        }

        ServerData.Settings = ServerData.Settings with { FileServerRoot = server.FileRoot };
        var world = Lobby.World;
        world.Scenes.RegisterBuiltIn("Lobby", _ =>
        {
            world.CreateObject("TaskManager");
            Loader = world.CreateObject("HotUpdateAB").AddComponent<HotUpdateAB>();
            Panel = world.CreateObject("ZipUtility").AddComponent<ZipUtility>();
            var host = world.CreateObject("AndroidCallZolt");
            world.KeepAcrossLoads(host);
            HostEntry = host.AddComponent<AndroidCallZolt>();
            var bridgeObject = world.CreateObject("CommunicationBridge");
            world.KeepAcrossLoads(bridgeObject);
            Bridge = bridgeObject.AddComponent<ExitRecordingBridge>();
        });
        world.Scenes.Load("Lobby");
    }

    public LobbyWorld Lobby { get; }

    public World World => Lobby.World;

    public HotUpdateAB Loader { get; private set; } = null!;

    public ZipUtility Panel { get; private set; } = null!;

    public AndroidCallZolt HostEntry { get; private set; } = null!;

    public ExitRecordingBridge Bridge { get; private set; } = null!;

    public string GameFolder(string game) => Path.Combine(Lobby.DataFolder, game, "Linux");

    /// <summary>Starts the launch of <paramref name="game"/> as the host's GoinScene does, for a signed-in user.</summary>
    public void Launch(string game)
    {
        ServerData.userInfo ??= new GameInfo { gameName = game, APITest = "0" };
        HostEntry.GoinScene(game);
    }

    /// <summary>Runs until the game's scene is the active scene, an exit code was handed over, or the time is up.</summary>
    public bool RunUntilSceneOrExit(string game, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (World.Scenes.ActiveScene.Name == game + "Scene" || Bridge.ExitCodes.Count > 0)
            {
                return true;
            }

            World.Frame();
            Thread.Sleep(1);
        }

        return false;
    }

    /// <summary>A copy of this lobby's persistent data folder, for the next launch in a fresh process.</summary>
    public string KeepData()
    {
        string copy = Path.Combine(Path.GetTempPath(), "zolt-data-" + Guid.NewGuid().ToString("N"));
        CopyFolder(Lobby.DataFolder, copy);
        return copy;
    }

    public void Dispose() => Lobby.Dispose();

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
