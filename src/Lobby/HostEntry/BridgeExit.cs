using Data;
using Engine;

namespace Lobby;

/// <summary>
/// Every exit of the lobby: the exit sequence <c>ExitGame(code)</c> of the one <see cref="CommunicationBridge"/>
/// in the loaded scenes. Without a bridge the exit fails with an error that reaches the caller.
/// </summary>
internal static class BridgeExit
{
    public static void ExitGame(int exitType)
    {
        var bridge = World.Current.FindComponent<CommunicationBridge>()
                     ?? throw new InvalidOperationException($"no CommunicationBridge in the loaded scenes: exit code {exitType} is not handed to the host");
        bridge.ExitGame(exitType);
    }
}
