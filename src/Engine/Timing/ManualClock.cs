namespace Engine;

/// <summary>
/// A clock that only moves when told to. With <see cref="AutoStep"/> set, every read by the main loop
/// advances it by that step, so each frame lasts exactly that long and a 5 s wait costs no real time.
/// </summary>
public sealed class ManualClock : IClockSource
{
    private double now;

    public ManualClock(double autoStep = 0)
    {
        AutoStep = autoStep;
    }

    /// <summary>Seconds added on every read (0: the clock moves only through <see cref="Advance"/>).</summary>
    public double AutoStep { get; set; }

    public double Now
    {
        get
        {
            now += AutoStep;
            return now;
        }
    }

    public void Advance(double seconds) => now += seconds;
}
