using Data;
using Engine;

namespace Lobby;

/// <summary>
/// The game key where the lobby takes it in: checked (<see cref="GameKey"/>) before it names a folder, a
/// file or an address, and percent-encoded where it goes into an address.
/// </summary>
internal static class LaunchKey
{
    /// <summary>The screen text of a refused key.</summary>
    public const string RefusedMessage = "返回的gameName游戏名称不合法";

    /// <summary>True for a usable key; otherwise logs why <paramref name="where"/> refused it, shows the
    /// message and returns false.</summary>
    public static bool Accept(string? key, string where)
    {
        var check = GameKey.Check(key);
        if (check == GameKeyCheck.Safe)
        {
            return true;
        }

        World.Current.Log.Error($"{where}: the game key {GameKey.Quote(key)} {GameKey.Describe(check)}; nothing is launched");
        TextDisplayerRoomText.DisplayMessage(RefusedMessage);
        return false;
    }

    /// <summary>The key as one address segment.</summary>
    public static string ForAddress(string key) => Uri.EscapeDataString(key);
}
