namespace Data;

/// <summary>The one reset of the shared contract's process-wide state, for tests only.</summary>
internal static class ProcessState
{
    /// <summary>Puts <see cref="ServerData"/>, <see cref="BridageDate"/>, the <see cref="D"/> switch and the
    /// on-screen message queue back to their start-of-process values.</summary>
    internal static void ResetForTests()
    {
        ServerData.ResetForTests();
        BridageDate.GameExitStatus = 0;
        D.enableLogging = true;
        TextDisplayerRoomText.ClearQueueForTests();
    }
}
