using System.Diagnostics;

namespace Engine;

/// <summary>Wall-clock time from a monotonic stopwatch.</summary>
public sealed class RealClock : IClockSource
{
    private readonly Stopwatch watch = Stopwatch.StartNew();

    public double Now => watch.Elapsed.TotalSeconds;
}
