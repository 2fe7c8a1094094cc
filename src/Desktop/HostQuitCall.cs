using System.Runtime.InteropServices;
using Engine;

namespace Desktop;

/// <summary>
/// The host's quit call on the desktop (<c>AndroidCallZolt::QuitGame</c>): asked by closing the window, by
/// Ctrl+C (SIGINT) or by SIGTERM. The program's loop asks <see cref="KeepRunning"/> before every frame; the
/// first time a quit was asked it sends the quit message, which runs the exit sequence in the next frame,
/// and the exit code the system hands back ends the loop. A scene that never hands one back is left after
/// <see cref="GraceFrames"/> frames. A second signal, while the quit is under way, is not held back: it
/// ends the process at once, as a signal does to a program that does not take it.
/// </summary>
public sealed class HostQuitCall : IDisposable
{
    /// <summary>Frames the loop waits, after the quit call, for the exit code to come back.</summary>
    public const int GraceFrames = 120;

    private readonly World world;
    private readonly List<PosixSignalRegistration> registrations = [];

    // The signal that asked to quit (0: none yet), written by the runtime's signal thread and read by the
    // main thread; the exchange orders the two.
    private int signalled;
    private long askedAtFrame = -1;

    public HostQuitCall(World world)
    {
        this.world = world;
    }

    /// <summary>Takes SIGINT and SIGTERM for the quit call, until disposed.</summary>
    public void ListenToSignals()
    {
        registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal));
        registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal));
    }

    /// <summary>
    /// Called by the loop before frame <paramref name="frame"/>, with whether the window was asked to close:
    /// sends the quit message once a quit was asked, and is false once the system has not answered it
    /// within <see cref="GraceFrames"/> frames.
    /// </summary>
    public bool KeepRunning(long frame, bool windowClosed = false)
    {
        if (askedAtFrame >= 0)
        {
            if (frame - askedAtFrame <= GraceFrames)
            {
                return true;
            }

            world.Log.Warning("the host's quit call was sent and no exit code came back; the program ends");
            return false;
        }

        int signal = Volatile.Read(ref signalled);
        if (signal == 0 && !windowClosed)
        {
            return true;
        }

        askedAtFrame = frame;
        world.Log.Info(signal == 0
            ? "Desktop host: the window was closed: the host's quit call"
            : $"Desktop host: {SignalName(signal)} received: the host's quit call");
        world.Host.SendMessage("AndroidCallZolt", "QuitGame", "");
        return true;
    }

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }

        registrations.Clear();
    }

    private void OnSignal(PosixSignalContext context)
    {
        int number = context.Signal == PosixSignal.SIGINT ? 2 : 15;
        context.Cancel = Interlocked.CompareExchange(ref signalled, number, 0) == 0;
    }

    private static string SignalName(int number) => number == 2 ? "SIGINT" : "SIGTERM";
}
