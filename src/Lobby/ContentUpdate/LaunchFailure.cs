using Data;
using Engine;

namespace Lobby;

/// <summary>
/// How a launch that cannot reach the game's scene ends: the reason in the log and on screen, the local
/// "Version.txt" removed (so that the next launch downloads the content again), then exit code 4 to the host.
/// </summary>
internal static class LaunchFailure
{
    /// <summary>The screen text of a failed download, unpack or content load.</summary>
    public const string ScreenText = "游戏下载失败";

    /// <summary>The exit code handed to the host for a launch that did not enter its game's scene.</summary>
    public const int ExitCode = 4;

    /// <summary>Ends the current launch (see the type's documentation). The caller stops its own work after it.</summary>
    public static void End(string logLine, string screenText = ScreenText)
    {
        var world = World.Current;
        world.Log.Error(logLine);
        TextDisplayerRoomText.DisplayMessage(screenText);
        string version = DownAB.LocalPath + DownAB.VersionFile;
        try
        {
            File.Delete(version);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Warning("the version text " + version + " could not be removed: " + e.Message);
        }

        BridgeExit.ExitGame(ExitCode);
    }
}
