using Engine;

namespace Desktop;

/// <summary>
/// Keeps a loop without a window at its target frame rate. Each frame owns one slot of 1/rate seconds,
/// the slots following one another from the start; after a frame's work the pacer sleeps only what is
/// left of the frame's slot, never a negative time. Because the slots follow the schedule and not the
/// moment a sleep ended, a sleep that overshoots shortens the next one. A frame that ends more than a
/// whole slot late starts a new schedule instead of hurrying to catch up. A rate of 0 or less: no limit.
/// </summary>
public sealed class FramePacer
{
    private readonly IClockSource clock;
    private readonly Action<TimeSpan> sleep;
    private double slotStart;

    public FramePacer(IClockSource clock, Action<TimeSpan> sleep)
    {
        this.clock = clock;
        this.sleep = sleep;
        slotStart = clock.Now;
    }

    /// <summary>Waits, after a frame's work, until the next frame's slot begins.</summary>
    public void WaitForNextFrame(int targetFrameRate)
    {
        double now = clock.Now;
        if (targetFrameRate <= 0)
        {
            slotStart = now;
            return;
        }

        double slot = 1.0 / targetFrameRate;
        double next = slotStart + slot;
        if (now - next > slot)
        {
            slotStart = now;
            return;
        }

        if (next > now)
        {
            sleep(TimeSpan.FromSeconds(next - now));
        }

        slotStart = next;
    }
}
