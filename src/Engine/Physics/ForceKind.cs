namespace Engine;

/// <summary>How <see cref="PhysicsBody.AddForce"/> takes its vector.</summary>
public enum ForceKind
{
    /// <summary>A force in newtons, acting over the next physics step (its effect depends on the mass).</summary>
    Force,

    /// <summary>An immediate change of momentum in newton-seconds: the velocity changes by impulse / mass at once.</summary>
    Impulse,
}
