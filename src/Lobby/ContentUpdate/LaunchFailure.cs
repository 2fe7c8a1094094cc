using Data;
using Engine;

namespace Lobby;

/// <summary>
/// How a launch that cannot reach the game's scene ends: the reason in the log and on screen, then exit code 4
/// to the host. When the game folder's content was changed or found broken, the local "Version.txt" is removed
/// first, so that the next launch downloads the content again; a failure that came before anything in the
/// game folder changed keeps it, so that the content in place still plays when the server cannot be reached
/// (the next launch that reaches the server still finds its version text different and downloads).
/// </summary>
internal static class LaunchFailure
{
    /// <summary>The screen text of a failed download, unpack or content load.</summary>
    public const string ScreenText = "游戏下载失败";

    /// <summary>The exit code handed to the host for a launch that did not enter its game's scene.</summary>
    public const int ExitCode = 4;

    /// <summary>Ends the current launch whose content in the game folder was changed or found broken: the
    /// local "Version.txt" goes. The caller stops its own work after it.</summary>
    public static void End(string logLine, string screenText = ScreenText) => Finish(logLine, screenText, removeVersion: true);

    /// <summary>Ends the current launch before it changed anything in the game folder: the local "Version.txt"
    /// stays with the content it names. The caller stops its own work after it.</summary>
    public static void EndKeepingContent(string logLine, string screenText = ScreenText) => Finish(logLine, screenText, removeVersion: false);

    private static void Finish(string logLine, string screenText, bool removeVersion)
    {
        var world = World.Current;
        world.Log.Error(logLine);
        TextDisplayerRoomText.DisplayMessage(screenText);
        if (removeVersion)
        {
            string version = DownAB.LocalPath + DownAB.VersionFile;
            try
            {
                File.Delete(version);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                world.Log.Warning("the version text " + LogText.Escape(version) + " could not be removed: " + LogText.Escape(e.Message));
            }
        }

        BridgeExit.ExitGame(ExitCode);
    }
}
