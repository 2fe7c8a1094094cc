using Data;
using Engine;

namespace Lobby.Tests;

/// <summary>
/// The real bridge, with a stand-in for the host's bridge class registered beside it that records the exit
/// codes the exit sequence hands over.
/// </summary>
public sealed class ExitRecordingBridge : CommunicationBridge
{
    private readonly RecordingHost host = new();

    public ExitRecordingBridge() => World.Current.Host.RegisterClass(HostBridgeClass, host);

    /// <summary>Exit codes handed to the host's CloseZoltGame, in order.</summary>
    public List<int> ExitCodes => host.ExitCodes;

    public sealed class RecordingHost
    {
        public List<int> ExitCodes { get; } = new();

        public void CloseZoltGame(int code) => ExitCodes.Add(code);

        public void showToastFromZolt(string text)
        {
        }
    }
}
