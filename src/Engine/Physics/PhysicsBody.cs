using System.Numerics;

namespace Engine;

/// <summary>
/// A point mass that moves its object: each physics step, gravity (when <see cref="UseGravity"/>) and the
/// forces added since the last step change the velocity, drag slows it, and the object's world position
/// moves by velocity × step. Impulses change the velocity at once. Only enabled bodies on active objects
/// move; there are no collisions and no rotation.
/// </summary>
public sealed class PhysicsBody : Component
{
    private float mass = 1f;
    private float drag;
    private Vector3 pendingForce;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a mass must be positive and finite");
            }

            mass = value;
        }
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>Velocity in world units per second.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>Linear drag per second: 0 keeps the velocity, larger values slow the body faster. Not negative.</summary>
    public float Drag
    {
        get => drag;
        set => drag = float.IsNaN(value) ? 0 : Math.Max(0, value);
    }

    /// <summary>Adds a force for the next physics step, or an impulse that changes the velocity now.</summary>
    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force)
    {
        if (kind == ForceKind.Impulse)
        {
            Velocity += force / mass;
        }
        else
        {
            pendingForce += force;
        }
    }

    protected internal override void OnEnabled() => PhysicsSystem.Of(World).Add(this);

    protected internal override void OnDisabled()
    {
        PhysicsSystem.Of(World).Remove(this);
        pendingForce = Vector3.Zero;
    }

    internal void Step(float dt, Vector3 gravity)
    {
        if (dt <= 0 || IsDestroyed)
        {
            return;
        }

        var velocity = Velocity + (pendingForce / mass * dt);
        pendingForce = Vector3.Zero;
        if (UseGravity)
        {
            velocity += gravity * dt;
        }

        velocity *= Math.Max(0, 1 - (drag * dt));
        Velocity = velocity;
        Transform.Position += velocity * dt;
    }
}
