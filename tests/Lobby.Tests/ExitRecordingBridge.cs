using Data;

namespace Lobby.Tests;

/// <summary>A host bridge whose exit sequence only records the exit codes handed to it.</summary>
public sealed class ExitRecordingBridge : CommunicationBridge
{
    public List<int> ExitCodes { get; } = new();

    public new void ExitGame(int exitType) => ExitCodes.Add(exitType);
}
