using System.Reflection;
using Data;
using Engine;

namespace Lobby;

/// <summary>
/// Every exit of the lobby: the exit sequence <c>ExitGame(code)</c> of the one <see cref="CommunicationBridge"/>
/// in the loaded scenes. Without a bridge (or without the exit sequence on it) the exit fails with an error
/// that reaches the caller.
/// </summary>
internal static class BridgeExit
{
    public static void ExitGame(int exitType)
    {
        var bridge = World.Current.FindComponent<CommunicationBridge>()
                     ?? throw new InvalidOperationException($"no CommunicationBridge in the loaded scenes: exit code {exitType} is not handed to the host");
        var exit = bridge.GetType().GetMethod("ExitGame", BindingFlags.Instance | BindingFlags.Public, [typeof(int)])
                   ?? throw new MissingMethodException($"the CommunicationBridge has no exit sequence: exit code {exitType} is not handed to the host");
        try
        {
            exit.Invoke(bridge, [exitType]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
