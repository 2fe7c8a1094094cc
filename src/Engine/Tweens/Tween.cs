namespace Engine;

/// <summary>
/// One running change of a value over time, or a delayed call (a tween of no value). Made by a
/// <see cref="TweenSystem"/>; the settings below may change until it begins. It waits <see cref="Delay"/>
/// seconds, then reads the start value and moves the value to the end over <see cref="Duration"/> seconds
/// along <see cref="Easing"/>, and calls <see cref="Completed"/> after setting the end value. Time is the
/// world's scaled time unless <see cref="UnscaledTime"/> is set. A tween first moves in the frame after
/// the one it was made in.
/// </summary>
public sealed class Tween
{
    private readonly TweenSystem owner;
    private readonly Func<Action<float>>? begin;
    private Action<float>? apply;
    private double elapsed;

    internal Tween(TweenSystem owner, long firstFrame, float duration, Func<Action<float>>? begin, object? target, string? property)
    {
        this.owner = owner;
        FirstFrame = firstFrame;
        Duration = Math.Max(0, duration);
        this.begin = begin;
        Target = target;
        Property = property;
    }

    public float Duration { get; }

    public float Delay { get; set; }

    public Easing Easing { get; set; } = Easing.OutQuad;

    /// <summary>Counts real time, unaffected by the time scale (scaled time is the default).</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>Called once, after the end value is set (or, for a delayed call, when the delay is over).</summary>
    public Action? Completed { get; set; }

    /// <summary>
    /// What the tween changes, for <see cref="TweenSystem.Kill(object, bool)"/>; a tween is also dropped once
    /// a target that is a scene object, component or transform has been destroyed.
    /// </summary>
    public object? Target { get; }

    /// <summary>With <see cref="Target"/>: a newer tween of the same target and property replaces this one when it begins.</summary>
    public string? Property { get; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    /// <summary>True once the delay is over and the start value has been read.</summary>
    public bool HasBegun { get; private set; }

    internal long FirstFrame { get; }

    public Tween WithEasing(Easing easing)
    {
        Easing = easing;
        return this;
    }

    public Tween WithDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    public Tween WithUnscaledTime(bool unscaled = true)
    {
        UnscaledTime = unscaled;
        return this;
    }

    /// <summary>Adds <paramref name="action"/> to what runs when the tween completes.</summary>
    public Tween WhenComplete(Action action)
    {
        Completed += action;
        return this;
    }

    /// <summary>Ends the tween. With <paramref name="complete"/>, it jumps to its end value and its completion runs first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            if (!HasBegun)
            {
                Begin();
            }

            Finish();
            return;
        }

        IsActive = false;
    }

    public override string ToString() =>
        $"tween {(Target is null ? "" : $"{Target} ")}{Property} {Duration:0.###} s {Easing}{(IsActive ? "" : " (ended)")}";

    /// <summary>Moves the tween on by <paramref name="seconds"/>; called by the tween system once a frame.</summary>
    internal void Advance(double seconds)
    {
        if (!IsActive)
        {
            return;
        }

        elapsed += seconds;
        if (elapsed + 1e-9 < Delay)
        {
            return;
        }

        if (!HasBegun)
        {
            Begin();
        }

        double run = elapsed - Delay;
        if (run + 1e-9 >= Duration)
        {
            Finish();
            return;
        }

        apply?.Invoke(EasingCurves.Evaluate(Easing, (float)(run / Duration)));
    }

    private void Begin()
    {
        HasBegun = true;
        owner.ReplaceOlder(this);
        apply = begin?.Invoke();
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        apply?.Invoke(1);
        Completed?.Invoke();
    }
}
