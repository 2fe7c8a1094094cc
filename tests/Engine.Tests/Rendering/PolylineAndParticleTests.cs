/*
 * Checks what Polyline and ParticleEmitter produce over whole frames. The polyline tests build a
 * UiScene, run one frame and pick the line's own draw commands out of the backend's last frame by
 * their Source. The emitter tests step a TestWorld by a fixed time, so the particle counts follow
 * from burst, rate, lifetime and number of frames.
 */
using System.Numerics;
using Engine;

namespace Tests.Rendering;

public class PolylineAndParticleTests
{
    /// <summary>
    /// Four points make three segments; the loop adds a fourth quad from the last point back to the
    /// first.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 4)]
    public void A_polyline_draws_one_quad_per_segment_and_a_loop_closes_it(bool loop, int quads)
    {
        using var ui = new UiScene(1280, 720);
        CameraTests.NewCamera(ui.World, orthographic: true);
        var line = ui.World.CreateObject("line").AddComponent<Polyline>();
        line.SetPoints([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)]);
        line.Width = 0.5f;
        line.Loop = loop;

        ui.Frame();

        var drawn = ui.Backend.LastFrame.ToArray().Where(c => c.Source == line).ToArray();
        Assert.Equal(quads, drawn.Length);
        var first = drawn[0].Bounds; // 0..1 world units along x at 72 pixels per unit, 0.5 wide, with square ends
        Assert.Equal(640 - 18, first.X, 2);
        Assert.Equal(72 + 36, first.Width, 2);
        Assert.Equal(36, first.Height, 2);
    }

    [Fact]
    public void A_polyline_in_a_canvas_draws_with_the_canvas_in_canvas_units()
    {
        using var ui = new UiScene(1000, 500);
        var holder = ui.Box("outline", 0, 0, 10, 10);
        var line = ui.Add<Polyline>(holder);
        line.InWorldSpace = true;
        line.Width = 4;
        line.SetPoints([new Vector3(100, 100, 0), new Vector3(300, 100, 0)]);

        ui.Frame();

        var quad = ui.Backend.LastFrame.ToArray().Single(c => c.Source == line).Bounds;
        // The canvas counts y upwards and the frame counts it downwards: y 100 in a height of 500
        // is 400 from the top, less half the width of 4 gives 398. The square ends add 2 on each
        // side, so x starts at 98 and the length is 204.
        Assert.Equal(new Rect(98, 398, 204, 4), quad);
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPoint(2, Vector3.Zero));
    }

    [Fact]
    public void Playing_and_stopping_in_one_step_emits_nothing()
    {
        using var t = new TestWorld();
        var emitter = t.World.CreateObject("sparks").AddComponent<ParticleEmitter>();
        emitter.BurstCount = 10;
        Assert.True(emitter.IsPlaying);

        emitter.Stop();
        // The emitter already reports that it plays, but its burst of 10 waits for a frame, so a
        // stop before the first frame leaves nothing to emit.
        t.Frames(5);

        Assert.False(emitter.IsAlive);
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void A_burst_flies_out_and_dies_after_its_lifetime_and_a_stop_ends_only_the_emission()
    {
        using var t = new TestWorld(step: 0.1);
        var emitter = t.World.CreateObject("sparks").AddComponent<ParticleEmitter>();
        emitter.Seed = 3;
        emitter.BurstCount = 20;
        emitter.RatePerSecond = 10;
        emitter.Lifetime = 0.55f;
        emitter.Duration = 10;

        t.Frames(1);
        Assert.Equal(21, emitter.ParticleCount); // the burst and a tenth of a second of the rate
        emitter.Stop();
        // The particles are now at most 0.5 seconds old, just under the lifetime of 0.55. Two
        // frames later they are past it, and IsAlive turns false only then.
        t.Frames(4);
        Assert.Equal(21, emitter.ParticleCount);
        Assert.True(emitter.IsAlive);
        t.Frames(2);
        Assert.False(emitter.IsAlive);

        emitter.Play();
        t.Frames(1);
        emitter.Stop(clear: true);
        Assert.Equal(0, emitter.ParticleCount);
    }

    [Fact]
    public void A_looping_emitter_bursts_every_cycle_and_a_stopped_clock_freezes_it()
    {
        using var t = new TestWorld(step: 0.25);
        var emitter = t.World.CreateObject("sparks").AddComponent<ParticleEmitter>();
        emitter.BurstCount = 5;
        emitter.RatePerSecond = 0;
        emitter.Lifetime = 10;
        emitter.Duration = 1;

        // Five frames make 1.25 seconds, which covers the bursts at 0 and 1 second: 2 x 5 = 10.
        // The lifetime of 10 seconds keeps the first burst alive for the count.
        t.Frames(5);
        Assert.Equal(10, emitter.ParticleCount);

        t.World.Time.Scale = 0;
        // At normal speed these 2.5 seconds would bring the bursts at 2 and 3 seconds.
        t.Frames(10);
        Assert.Equal(10, emitter.ParticleCount);
    }
}
