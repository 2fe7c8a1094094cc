using System.Numerics;

namespace Engine;

/// <summary>
/// Steps the enabled physics bodies of one world, in the order they were enabled, once per physics step
/// (each <see cref="FrameTime.FixedStep"/> of scaled time), and holds the world's gravity. Installed on
/// first use.
/// </summary>
public sealed class PhysicsSystem : IFrameSystem
{
    private readonly List<PhysicsBody> bodies = new();
    private readonly List<PhysicsBody> stepping = new();

    /// <summary>Acceleration of bodies that use gravity, in units per second squared (y is up).</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public int BodyCount => bodies.Count;

    public static PhysicsSystem Of(World world) => world.GetOrAddSystem(() => new PhysicsSystem());

    void IFrameSystem.Run(World world, FramePhase phase)
    {
        if (phase != FramePhase.PhysicsStep || bodies.Count == 0)
        {
            return;
        }

        stepping.Clear();
        stepping.AddRange(bodies);
        foreach (var body in stepping)
        {
            try
            {
                body.Step(world.Time.FixedStep, Gravity);
            }
            catch (Exception e)
            {
                world.Log.Exception(e);
            }
        }
    }

    internal void Add(PhysicsBody body)
    {
        if (!bodies.Contains(body))
        {
            bodies.Add(body);
        }
    }

    internal void Remove(PhysicsBody body) => bodies.Remove(body);
}
