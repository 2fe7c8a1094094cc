using Desktop;
using Engine;

namespace Tests;

/// <summary>The headless loop's pacing, on a clock that moves only by the frames' work and the sleeps.</summary>
public sealed class FramePacerTests
{
    /// <summary>
    /// 120 frames of <paramref name="workMs"/> each, where every sleep lasts <paramref name="overshootMs"/>
    /// longer than asked: the loop takes 120 frame times (within one frame) when the work fits in a frame,
    /// and every sleep lies between zero and one frame time.
    /// </summary>
    [Theory]
    [InlineData(60, 5.0, 0.0)]
    [InlineData(60, 5.0, 1.0)]
    [InlineData(60, 16.0, 0.5)]
    [InlineData(30, 1.0, 2.0)]
    [InlineData(120, 0.0, 0.0)]
    public void Work_that_fits_in_a_frame_keeps_the_target_rate_and_no_sleep_is_negative(int fps, double workMs, double overshootMs)
    {
        var (elapsed, sleeps) = Run(fps, 120, workMs, overshootMs);

        double frame = 1.0 / fps;
        Assert.InRange(elapsed, 119 * frame, 121 * frame);
        Assert.All(sleeps, s => Assert.InRange(s.TotalSeconds, 0, frame + 1e-6));
    }

    [Fact]
    public void Each_sleep_is_only_the_rest_of_the_frame_after_its_work()
    {
        var (_, sleeps) = Run(fps: 50, frames: 5, workMs: 4, overshootMs: 0);

        // The first slot began when the pacer was made, as the work started: 20 ms per frame, 4 of them work
        // (sleeps are whole ticks of 100 ns).
        Assert.All(sleeps, s => Assert.Equal(16.0, s.TotalMilliseconds, 3));
        Assert.Equal(5, sleeps.Count);
    }

    [Theory]
    [InlineData(60, 20.0)]
    [InlineData(60, 100.0)]
    [InlineData(0, 5.0)]
    [InlineData(-1, 5.0)]
    public void Frames_longer_than_their_slot_or_no_target_rate_never_sleep(int fps, double workMs)
    {
        var (elapsed, sleeps) = Run(fps, 30, workMs, overshootMs: 0);

        Assert.Empty(sleeps);
        Assert.Equal(30 * workMs / 1000, elapsed, 9);
    }

    [Fact]
    public void A_frame_more_than_a_slot_late_starts_a_new_schedule_instead_of_hurrying()
    {
        var clock = new ManualClock();
        var sleeps = new List<TimeSpan>();
        var pacer = new FramePacer(clock, t =>
        {
            sleeps.Add(t);
            clock.Advance(t.TotalSeconds);
        });

        clock.Advance(0.5);
        pacer.WaitForNextFrame(10);
        clock.Advance(0.02);
        pacer.WaitForNextFrame(10);

        Assert.Equal(new[] { 80.0 }, sleeps.Select(s => Math.Round(s.TotalMilliseconds, 3)));
    }

    private static (double Elapsed, List<TimeSpan> Sleeps) Run(int fps, int frames, double workMs, double overshootMs)
    {
        var clock = new ManualClock();
        var sleeps = new List<TimeSpan>();
        var pacer = new FramePacer(clock, t =>
        {
            sleeps.Add(t);
            clock.Advance(t.TotalSeconds + (overshootMs / 1000));
        });
        for (int i = 0; i < frames; i++)
        {
            clock.Advance(workMs / 1000);
            pacer.WaitForNextFrame(fps);
        }

        return (clock.Now, sleeps);
    }
}
