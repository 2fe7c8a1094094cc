using Engine;
using Tests;

namespace Lobby.Tests;

/// <summary>
/// A headless world for one lobby test, with the process-wide state of the kit, the shared contract and the
/// lobby put back to its start-of-process values, the lobby's component types registered and the log on.
/// </summary>
public sealed class LobbyWorld : IDisposable
{
    public LobbyWorld()
    {
        ResetProcessState();
        Test = new TestWorld();
        World.Types.Register(typeof(ZipUtility).Assembly);
        World.Settings.SetString("platform", "Linux");
    }

    public TestWorld Test { get; }

    public World World => Test.World;

    public IReadOnlyList<string> Texts => Test.Texts;

    /// <summary>The texts queued for the on-screen overlay, oldest first.</summary>
    public static string[] ScreenTexts => Data.TextDisplayerRoomText.QueuedTexts;

    public string DataFolder => World.Folders.Data;

    /// <summary>Runs frames until <paramref name="condition"/> holds, sleeping a little between frames so that
    /// real transfers and file work can progress; fails the test after <paramref name="seconds"/>.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the condition did not come true in time");
            World.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames with small sleeps for about <paramref name="seconds"/> of real time.</summary>
    public void RunRealTime(double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            World.Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames in real time until <paramref name="condition"/> holds (true) or
    /// <paramref name="maxSeconds"/> have passed (false): real I/O needs real time, a loaded machine more.</summary>
    public bool RunRealTimeUntil(Func<bool> condition, double maxSeconds = 15)
    {
        var end = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow >= end)
            {
                return false;
            }

            World.Frame();
            Thread.Sleep(1);
        }

        return true;
    }

    public void Dispose()
    {
        Test.Dispose();
        ResetProcessState();
    }

    private static void ResetProcessState()
    {
        ZoltKit.ProcessState.ResetForTests();
        Data.ProcessState.ResetForTests();
        Lobby.ProcessState.ResetForTests();
    }
}
