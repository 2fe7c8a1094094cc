using Data;
using Engine;

namespace Lobby;

/// <summary>How a launch that stops without an exit code tells the user: the reason in the log, and
/// "游戏下载失败" on screen.</summary>
internal static class LaunchFailure
{
    public const string ScreenText = "游戏下载失败";

    public static void Report(string logLine)
    {
        World.Current.Log.Error(logLine);
        TextDisplayerRoomText.DisplayMessage(ScreenText);
    }
}
