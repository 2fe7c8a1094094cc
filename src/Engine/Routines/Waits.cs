namespace Engine;

/// <summary>
/// What a routine can yield. <c>yield return null</c> waits one frame; the classes below wait for the end
/// of the frame, for seconds of scaled or real time, or for a condition. A routine may also yield an
/// <see cref="AsyncOperation"/>, a <see cref="Task"/>, another <see cref="Routine"/> or a nested
/// <see cref="System.Collections.IEnumerator"/> (run in place, to its end).
/// </summary>
public abstract class Wait
{
    /// <summary>Waits one frame (the same as yielding null).</summary>
    public static readonly Wait OneFrame = new OneFrameWait();

    /// <summary>Waits until the end of this frame, after drawing.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    public static Wait Seconds(float seconds) => new SecondsWait(seconds, scaled: true);

    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, scaled: false);

    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, until: true);

    public static Wait While(Func<bool> condition) => new ConditionWait(condition, until: false);

    internal sealed class OneFrameWait : Wait
    {
    }

    internal sealed class EndOfFrameWait : Wait
    {
    }
}

/// <summary>Waits <see cref="Duration"/> seconds of scaled time (or of real time when not scaled).</summary>
public sealed class SecondsWait : Wait
{
    public SecondsWait(float seconds, bool scaled)
    {
        Duration = seconds;
        Scaled = scaled;
    }

    public float Duration { get; }

    public bool Scaled { get; }
}

/// <summary>Waits until (or while) a condition holds; the condition is checked once a frame.</summary>
public sealed class ConditionWait : Wait
{
    public ConditionWait(Func<bool> condition, bool until)
    {
        Condition = condition;
        WaitsUntil = until;
    }

    public Func<bool> Condition { get; }

    public bool WaitsUntil { get; }
}
