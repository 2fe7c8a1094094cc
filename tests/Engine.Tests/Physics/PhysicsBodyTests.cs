/*
 * Checks how PhysicsBody turns gravity, forces, drag and time scale into motion. A test adds
 * bodies through the Body helper, sets them up, runs whole frames on the shared TestWorld and
 * compares velocity or position with hand-worked numbers. Set-up has to come before the Frames
 * call, since that call is what advances the simulation.
 */
using System.Numerics;
using Engine;

namespace Tests.Physics;

public sealed class PhysicsBodyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no bodies or time scale
    /// carry over.
    /// </summary>
    private readonly TestWorld t = new(step: 0.02); // one physics step per frame

    public void Dispose() => t.Dispose();

    [Fact]
    public void A_body_falls_under_gravity()
    {
        var body = Body();

        t.Frames(50); // 1 s

        Assert.Equal(-9.81f, body.Velocity.Y, 2);
        // With velocity updated before position, 50 steps give 9.81 × 0.02² × (50 × 51 / 2) ≈
        // 5.003, slightly past the exact 4.905.
        Assert.InRange(body.Transform.Position.Y, -5.1f, -4.8f); // g t² / 2 = 4.905, stepped
        Assert.Equal(0f, body.Transform.Position.X);
    }

    [Fact]
    public void Without_gravity_a_body_at_rest_stays_where_it_is()
    {
        var body = Body();
        body.UseGravity = false;

        t.Frames(50);

        Assert.Equal(Vector3.Zero, body.Transform.Position);
    }

    [Fact]
    public void An_impulse_changes_the_velocity_at_once_by_impulse_over_mass()
    {
        var body = Body(mass: 2);

        body.AddForce(new Vector3(4, 10, 0), ForceKind.Impulse);

        // No frame has run, so the impulse must reach Velocity inside AddForce: (4, 10, 0) / 2.
        Assert.Equal(new Vector3(2, 5, 0), body.Velocity);
    }

    [Fact]
    public void A_force_acts_over_one_step_only()
    {
        var body = Body(mass: 2);
        body.UseGravity = false;

        body.AddForce(new Vector3(100, 0, 0));
        t.Frames(1);
        Assert.Equal(1f, body.Velocity.X, 4); // 100 / 2 × 0.02
        t.Frames(10);

        Assert.Equal(1f, body.Velocity.X, 4);
        // Eleven moves, not ten: the step that applies the force already moves the body with its
        // new velocity.
        Assert.Equal(11 * 0.02f, body.Transform.Position.X, 4);
    }

    [Fact]
    public void A_thrown_body_rises_then_falls_back()
    {
        var body = Body();
        body.AddForce(new Vector3(0, 12, 0), ForceKind.Impulse);

        t.Frames(50);
        // After 1 s the height is about 12 - 5.0 = 7.0; after 3 s it is about 36 - 44.4 = -8.4.
        Assert.True(body.Transform.Position.Y > 6);
        t.Frames(100);

        Assert.True(body.Transform.Position.Y < 0);
    }

    [Fact]
    public void Drag_slows_a_moving_body()
    {
        var free = Body();
        var dragged = Body();
        foreach (var b in new[] { free, dragged })
        {
            b.UseGravity = false;
            b.Velocity = new Vector3(10, 0, 0);
        }

        dragged.Drag = 2;
        t.Frames(50);

        Assert.Equal(10f, free.Velocity.X);
        Assert.InRange(dragged.Velocity.X, 1f, 2f); // about 10 × e^-2
        Assert.True(dragged.Transform.Position.X < free.Transform.Position.X);
    }

    /// <summary>
    /// At scale 0.5 a frame adds only 0.01 s, so a 0.02 s step falls due every second frame: 25
    /// steps, 0.5 units.
    /// </summary>
    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void Physics_steps_follow_scaled_time(float scale, int steps)
    {
        t.World.Time.Scale = scale;
        var body = Body();
        body.UseGravity = false;
        body.Velocity = new Vector3(1, 0, 0);

        t.Frames(50);

        Assert.Equal(steps * 0.02f, body.Transform.Position.X, 4);
    }

    [Fact]
    public void A_disabled_body_does_not_move()
    {
        var body = Body();
        body.Enabled = false;

        t.Frames(10);

        Assert.Equal(Vector3.Zero, body.Transform.Position);
    }

    [Fact]
    public void A_body_under_a_moved_parent_moves_in_world_space()
    {
        var parent = t.World.CreateObject("Parent");
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var body = t.World.CreateObject("Ball", parent.Transform).AddComponent<PhysicsBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(1, 0, 0);

        t.Frames(50);

        Assert.Equal(6f, body.Transform.Position.X, 3);
        // World x goes from 5 to 6, and the parent's offset and scale turn that into (6 - 5) / 2
        // locally.
        Assert.Equal(0.5f, body.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// NaN needs its own case because a plain mass &lt;= 0 test is false for it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_mass_must_be_positive(float mass) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Body().Mass = mass);

    private PhysicsBody Body(float mass = 1)
    {
        var body = t.World.CreateObject("Ball").AddComponent<PhysicsBody>();
        body.Mass = mass;
        return body;
    }
}
