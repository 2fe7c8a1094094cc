using System.Numerics;

namespace Engine;

/// <summary>
/// The tweens and delayed actions of one world, moved on in the <see cref="FramePhase.AfterFrame"/> phase of
/// every frame (after the frame hooks, so that a tween made in a frame hook first moves in the next frame).
/// Values are read and written through getter and setter delegates, so anything can be tweened; the
/// transform shortcuts are in <see cref="TransformTweens"/>. A setter or completion that throws is logged
/// and ends its tween. Installed on first use.
/// </summary>
public sealed class TweenSystem : IFrameSystem
{
    private readonly World world;
    private readonly List<Tween> tweens = new();

    private TweenSystem(World world)
    {
        this.world = world;
    }

    /// <summary>Tweens and delayed actions that have not yet completed or been killed.</summary>
    public int ActiveCount => tweens.Count(t => t.IsActive);

    public static TweenSystem Of(World world) => world.GetOrAddSystem(() => new TweenSystem(world));

    /// <summary>Tweens a float from its value when the tween begins to <paramref name="end"/>.</summary>
    public Tween To(Func<float> get, Action<float> set, float end, float duration, object? target = null, string? property = null) =>
        Add(duration, () =>
        {
            float start = get();
            return p => set(start + ((end - start) * p));
        }, target, property);

    /// <summary>Tweens a 2-vector from its value when the tween begins to <paramref name="end"/>.</summary>
    public Tween To(Func<Vector2> get, Action<Vector2> set, Vector2 end, float duration, object? target = null, string? property = null) =>
        Add(duration, () =>
        {
            var start = get();
            return p => set(Vector2.Lerp(start, end, p));
        }, target, property);

    /// <summary>Tweens a 3-vector from its value when the tween begins to <paramref name="end"/>.</summary>
    public Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration, object? target = null, string? property = null) =>
        Add(duration, () =>
        {
            var start = get();
            return p => set(Vector3.Lerp(start, end, p));
        }, target, property);

    /// <summary>Runs <paramref name="action"/> once <paramref name="seconds"/> have passed (a tween of no value).</summary>
    public Tween After(float seconds, Action action, object? target = null) =>
        Add(0, null, target, null).WithDelay(seconds).WhenComplete(action);

    /// <summary>Kills every active tween of <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int killed = 0;
        foreach (var tween in tweens.ToArray())
        {
            if (tween.IsActive && Equals(tween.Target, target))
            {
                Kill(tween, complete);
                killed++;
            }
        }

        return killed;
    }

    public void KillAll(bool complete = false)
    {
        foreach (var tween in tweens.ToArray())
        {
            Kill(tween, complete);
        }
    }

    void IFrameSystem.Run(World current, FramePhase phase)
    {
        if (phase != FramePhase.AfterFrame || tweens.Count == 0)
        {
            return;
        }

        long frame = world.Time.FrameCount;
        int count = tweens.Count; // tweens made while these run start next frame
        for (int i = 0; i < count; i++)
        {
            var tween = tweens[i];
            if (!tween.IsActive || tween.FirstFrame > frame)
            {
                continue;
            }

            if (IsGone(tween.Target))
            {
                tween.Kill();
                continue;
            }

            try
            {
                tween.Advance(tween.UnscaledTime ? world.Time.UnscaledDelta : world.Time.Delta);
            }
            catch (Exception e)
            {
                tween.Kill();
                world.Log.Exception(e);
            }
        }

        tweens.RemoveAll(t => !t.IsActive);
    }

    /// <summary>Kills, without completing them, the older tweens of the same target and property as <paramref name="newer"/>.</summary>
    internal void ReplaceOlder(Tween newer)
    {
        if (newer.Target is null || newer.Property is null)
        {
            return;
        }

        foreach (var tween in tweens)
        {
            if (tween == newer)
            {
                return; // only tweens made before it
            }

            if (tween.IsActive && Equals(tween.Target, newer.Target) && tween.Property == newer.Property)
            {
                tween.Kill();
            }
        }
    }

    private static bool IsGone(object? target) => target switch
    {
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        Transform t => t.Owner.IsDestroyed,
        _ => false,
    };

    private Tween Add(float duration, Func<Action<float>>? begin, object? target, string? property)
    {
        var tween = new Tween(this, world.Time.FrameCount + 1, duration, begin, target, property);
        tweens.Add(tween);
        return tween;
    }

    private void Kill(Tween tween, bool complete)
    {
        try
        {
            tween.Kill(complete);
        }
        catch (Exception e)
        {
            tween.Kill();
            world.Log.Exception(e);
        }
    }
}
