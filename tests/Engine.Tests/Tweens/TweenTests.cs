/*
 * Drives TweenSystem through a TestWorld by running a number of frames and then reading the
 * tweened value, the tween's state and the log. The expected numbers rest on a frame of 1/60 s, so
 * 60 frames make one second of unscaled time. Many tests animate the value field through a getter
 * and a setter, while others use the transform shortcuts.
 */
using System.Numerics;
using Engine;

namespace Tests.Tweens;

public sealed class TweenTests : IDisposable
{
    private readonly TestWorld t = new();
    /// <summary>
    /// Starts at 0 in each test because xUnit creates a new instance, and the expected values count
    /// on that start.
    /// </summary>
    private float value;

    public void Dispose() => t.Dispose();

    private TweenSystem Tweens => TweenSystem.Of(t.World);

    /// <summary>
    /// Frames needed are duration × 60 / scale: one second at scale 0.5 takes 120 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    public void A_tween_takes_its_duration_of_scaled_time(float scale, int frames)
    {
        t.World.Time.Scale = scale;
        int completed = 0;
        var tween = Tweens.To(() => value, v => value = v, 10, 1f).WithEasing(Easing.Linear).WhenComplete(() => completed++);

        // Half the time with linear easing gives 10 × 0.5 = 5.
        t.Frames(frames / 2);
        Assert.Equal(5f, value, 3);

        // Stops one frame short, at 59 or 119, to pin completion to the exact frame and not merely
        // somewhere near it.
        t.Frames((frames / 2) - 1);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completed);

        t.Frames(1);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
        // Compared without a tolerance: the last step must land on the target itself, not on a sum
        // of small steps.
        Assert.Equal(10f, value);
        Assert.Equal(1, completed);

        // Further frames must not call the completion again.
        t.Frames(10);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void At_time_scale_zero_a_tween_holds_still_unless_it_counts_real_time()
    {
        // Sixty frames at scale 0 add no scaled time, yet still add a full second of real time,
        // enough for the second tween to finish.
        t.World.Time.Scale = 0;
        float unscaled = 0;
        var scaledTween = Tweens.To(() => value, v => value = v, 10, 1f);
        var realTween = Tweens.To(() => unscaled, v => unscaled = v, 10, 1f).WithUnscaledTime();

        t.Frames(60);

        Assert.Equal(0f, value);
        Assert.True(scaledTween.IsActive);
        Assert.Equal(10f, unscaled);
        Assert.True(realTween.IsComplete);
    }

    [Fact]
    public void A_tween_made_in_a_frame_first_moves_in_the_next_frame()
    {
        var maker = t.World.CreateObject("Maker").AddComponent<TweenMaker>();
        maker.Target = v => value = v;
        t.Frames(1); // the maker starts, and its frame hook makes the tween in the same frame

        // A step in the frame of creation would already have given 10 / 60, about 0.167.
        Assert.Equal(0f, value);
        t.Frames(6);
        Assert.Equal(1f, value, 3); // 0.1 s of a 1 s tween from 0 to 10
    }

    /// <summary>
    /// Halfway, in-quad gives 0.5² = 0.25 and out-quad 1 − 0.5² = 0.75. Out-back is already past
    /// its end there: 1 − 2.70158 × 0.125 + 1.70158 × 0.25 = 1.0877.
    /// </summary>
    [Theory]
    [InlineData(Easing.Linear, 0.5f)]
    [InlineData(Easing.InQuad, 0.25f)]
    [InlineData(Easing.OutQuad, 0.75f)]
    [InlineData(Easing.InOutQuad, 0.5f)]
    [InlineData(Easing.OutBack, 1.0877f)]
    public void Easings_start_at_zero_end_at_one_and_differ_halfway(Easing easing, float halfway)
    {
        Assert.Equal(0f, EasingCurves.Evaluate(easing, 0), 5);
        Assert.Equal(halfway, EasingCurves.Evaluate(easing, 0.5f), 3);
        Assert.Equal(1f, EasingCurves.Evaluate(easing, 1), 5);
    }

    [Fact]
    public void The_default_easing_is_out_quad_and_out_back_overshoots_before_it_settles()
    {
        var plain = Tweens.To(() => value, v => value = v, 100, 1f);
        float back = 0, peak = 0;
        // The setter stores the value and keeps the highest one seen, since the overshoot is gone
        // again by the time the tween ends.
        Tweens.To(() => back, v => peak = Math.Max(peak, back = v), 100, 1f).WithEasing(Easing.OutBack);

        t.Frames(30);
        Assert.Equal(Easing.OutQuad, plain.Easing);
        // Out-quad at half time is 0.75, so 75 of 100; linear easing would give 50.
        Assert.Equal(75f, value, 2);
        t.Frames(30);

        // The out-back curve tops out near 1.1, about 110 here, so 105 leaves room for frames that
        // miss the exact peak.
        Assert.True(peak > 105, $"peak {peak}");
        Assert.Equal(100f, back);
        Assert.Equal(100f, value);
    }

    [Fact]
    public void Transform_shortcuts_reach_their_end_values()
    {
        var item = t.World.CreateObject("Item").Transform;
        item.LocalPosition = new Vector3(1, 2, 3);
        item.TweenLocalScale(new Vector3(0.5f, 0.5f, 0), 0.5f);
        item.TweenLocalPosition(new Vector3(-100, 0, 0), 0.5f).WithEasing(Easing.OutBack);

        // 0.5 s is 30 frames. The position overshoots on the way and must still end exactly on its
        // target.
        t.Frames(30);

        Assert.Equal(new Vector3(0.5f, 0.5f, 0), item.LocalScale);
        Assert.Equal(new Vector3(-100, 0, 0), item.LocalPosition);
    }

    [Fact]
    public void A_newer_tween_of_the_same_value_replaces_the_older_and_the_value_rests_at_the_newest_target()
    {
        var item = t.World.CreateObject("Item").Transform;
        bool olderCompleted = false;
        item.TweenLocalPosition(new Vector3(100, 0, 0), 0.5f).WhenComplete(() => olderCompleted = true);
        t.Frames(10);
        var newer = item.TweenLocalPosition(new Vector3(200, 0, 0), 0.5f);
        var scale = item.TweenLocalScale(new Vector3(2, 2, 2), 0.5f);

        // The older tween had 20 frames left and the newer one needs 30. Forty frames would have
        // let both finish, so the missing completion proves that the older one was dropped.
        t.Frames(40);

        Assert.False(olderCompleted);
        Assert.True(newer.IsComplete);
        Assert.True(scale.IsComplete); // another value of the same transform is not replaced
        Assert.Equal(new Vector3(200, 0, 0), item.LocalPosition);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    /// <summary>
    /// Killed after 30 of 60 frames, the value stays at 5 with no completion, or jumps to 10 and
    /// completes once. The 60 frames that follow must change neither.
    /// </summary>
    [Theory]
    [InlineData(false, 5f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_stops_where_the_tween_is_or_jumps_to_the_end(bool complete, float expected, int completions)
    {
        int completed = 0;
        var tween = Tweens.To(() => value, v => value = v, 10, 1f).WithEasing(Easing.Linear).WhenComplete(() => completed++);
        t.Frames(30);

        tween.Kill(complete);
        t.Frames(60);

        Assert.False(tween.IsActive);
        Assert.Equal(expected, value, 3);
        Assert.Equal(completions, completed);
    }

    [Fact]
    public void Killing_by_target_ends_that_targets_tweens_only()
    {
        var a = t.World.CreateObject("A").Transform;
        var b = t.World.CreateObject("B").Transform;
        a.TweenLocalScale(Vector3.Zero, 1f);
        a.TweenLocalPosition(Vector3.One, 1f);
        var other = b.TweenLocalScale(Vector3.Zero, 1f);

        // The result counts the tweens ended: the scale and the position of the first transform.
        Assert.Equal(2, Tweens.Kill(a));

        Assert.True(other.IsActive);
    }

    [Fact]
    public void A_delay_holds_the_value_and_the_start_is_read_when_the_tween_begins()
    {
        // The delay takes 30 frames and the movement another 30. WithDelay postpones reading the
        // start value as well as the movement.
        var tween = Tweens.To(() => value, v => value = v, 10, 0.5f).WithEasing(Easing.Linear).WithDelay(0.5f);
        t.Frames(15);
        Assert.False(tween.HasBegun);
        value = 4; // changed by someone else during the delay

        t.Frames(15);
        Assert.True(tween.HasBegun);
        Assert.Equal(4f, value, 3);
        // Halfway from the changed start: 4 + (10 − 4) × 0.5 = 7. A start read at creation would
        // give 5.
        t.Frames(15);
        Assert.Equal(7f, value, 3);
        t.Frames(15);

        Assert.Equal(10f, value);
    }

    /// <summary>
    /// 0.5 s is 30 frames, so 29 are one too few. At scale 0 the action does not come due even
    /// after 600 frames.
    /// </summary>
    [Theory]
    [InlineData(1f, 30, true)]
    [InlineData(1f, 29, false)]
    [InlineData(0f, 600, false)]
    public void A_delayed_action_runs_once_after_its_seconds_of_scaled_time(float scale, int frames, bool ran)
    {
        t.World.Time.Scale = scale;
        int calls = 0;
        Tweens.After(0.5f, () => calls++);

        t.Frames(frames);
        Assert.Equal(ran ? 1 : 0, calls);
        if (ran)
        {
            t.Frames(60);
            Assert.Equal(1, calls);
        }
    }

    [Fact]
    public void A_killed_delayed_action_never_runs()
    {
        bool ran = false;
        var call = Tweens.After(0.1f, () => ran = true);

        call.Kill();
        t.Frames(30);

        Assert.False(ran);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_is_dropped()
    {
        var item = t.World.CreateObject("Item");
        var tween = item.Transform.TweenLocalScale(Vector3.Zero, 1f);
        t.Frames(5);

        t.World.Destroy(item);
        t.Frames(5);

        // Neither active nor complete: the tween was dropped after 5 of its 60 frames and does not
        // pass for a finished one.
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
    }

    [Fact]
    public void A_setter_that_throws_is_logged_and_ends_its_tween_only()
    {
        // Throws as soon as a value is applied. The tween made after it needs 6 frames and must
        // still get its updates.
        var broken = Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1, 1f);
        var fine = Tweens.To(() => value, v => value = v, 1, 0.1f);

        t.Frames(10);

        Assert.False(broken.IsActive);
        Assert.True(fine.IsComplete);
        Assert.Contains("InvalidOperationException: setter broke", t.Texts);
    }

    [Fact]
    public void A_completion_may_start_the_next_tween()
    {
        // The next tween is created while the first one is completing, so the system must accept
        // additions at that moment. It starts from 1, the value just reached.
        Tweens.To(() => value, v => value = v, 1, 0.1f)
            .WhenComplete(() => Tweens.To(() => value, v => value = v, 3, 0.1f).WithEasing(Easing.Linear));

        t.Frames(6);
        Assert.Equal(1f, value);
        // Three of six frames from 1 to 3 give 1 + 2 × 0.5 = 2, so the second tween gained no time
        // in the frame that created it.
        t.Frames(3);
        Assert.Equal(2f, value, 3);
        t.Frames(3);

        Assert.Equal(3f, value);
    }

    private sealed class TweenMaker : Component
    {
        private bool made;

        public Action<float> Target { get; set; } = _ => { };

        protected internal override void OnFrame()
        {
            // OnFrame runs in each frame; without the flag every call would start another tween on
            // the same target.
            if (!made)
            {
                made = true;
                TweenSystem.Of(World).To(() => 0f, Target, 10, 1f).WithEasing(Easing.Linear);
            }
        }
    }
}
