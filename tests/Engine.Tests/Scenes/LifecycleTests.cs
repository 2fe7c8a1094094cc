/*
 * Checks the order in which a world runs component hooks, and when creation, activation and
 * destruction take effect. Recorder components write their hooks into one static journal, and the
 * tests compare it with the expected sequence after stepping the world. The journal outlives each
 * test, so the constructor empties it first. Much depends on whether a change is made inside a
 * frame, through OnFrameAction, or between frames, because destruction inside a frame waits for
 * its end.
 */
using Engine;
using Tests;

namespace Engine.Tests;

public class LifecycleTests : IDisposable
{
    private readonly TestWorld t = new();

    public LifecycleTests() => Recorder.Journal.Clear();

    public void Dispose() => t.Dispose();

    [Fact]
    public void Hooks_run_in_order_across_creation_start_frames_disable_and_destroy()
    {
        var obj = t.World.CreateObject("a");
        obj.AddComponent<Recorder>();
        Assert.Equal(new[] { "a:create", "a:enable" }, Recorder.Journal);

        t.Frames(2);
        obj.SetActive(false);
        // Activating the object again runs only the enabled hook; the create and start hooks ran
        // once and do not come back.
        obj.SetActive(true);
        t.World.Destroy(obj);
        Assert.True(obj.IsDestroyed); // outside a frame there is no end of frame to wait for
        Assert.Equal(
            new[] { "a:create", "a:enable", "a:start", "a:frame", "a:frame", "a:disable", "a:enable", "a:disable", "a:destroy" },
            Recorder.Journal);
    }

    [Fact]
    public void Object_created_during_a_frame_starts_in_the_next_frame()
    {
        var spawner = t.World.CreateObject("spawner").AddComponent<Recorder>();
        Recorder? child = null;
        spawner.OnFrameAction = r =>
        {
            // The action runs in each frame, so without this check the second frame would create
            // another child and change the journal.
            if (child is null)
            {
                child = r.World.CreateObject("child").AddComponent<Recorder>();
            }
        };

        t.Frames(1);
        Assert.Equal(new[] { "spawner:create", "spawner:enable", "spawner:start", "spawner:frame", "child:create", "child:enable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        t.Frames(1);
        // Start hooks run ahead of the frame hooks: the child starts before even the older spawner
        // has its turn, and then has its first frame in the same pass.
        Assert.Equal(new[] { "child:start", "spawner:frame", "child:frame" }, Recorder.Journal);
    }

    [Fact]
    public void Component_on_an_inactive_object_is_created_when_the_object_first_becomes_active()
    {
        var parent = t.World.CreateObject("parent");
        parent.SetActive(false);
        var child = t.World.CreateObject("child", parent.Transform);
        child.AddComponent<Recorder>();
        // Adding the component runs no hook while a parent is inactive. The child's own flag stays
        // true, so activating the parent is enough to create and enable it.
        Assert.Empty(Recorder.Journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "child:create", "child:enable" }, Recorder.Journal);
    }

    [Fact]
    public void Disabling_a_component_skips_its_frames_and_enabling_it_again_runs_the_enabled_hook()
    {
        var r = t.World.CreateObject("a").AddComponent<Recorder>();
        t.Frames(1);
        r.Enabled = false;
        // These two frames leave no entry in the journal, and enabling the component afterwards
        // does not repeat the start hook.
        t.Frames(2);
        r.Enabled = true;
        t.Frames(1);
        Assert.Equal(new[] { "a:create", "a:enable", "a:start", "a:frame", "a:disable", "a:enable", "a:frame" }, Recorder.Journal);
    }

    [Fact]
    public void Destruction_during_a_frame_takes_effect_at_its_end_and_calls_stay_safe()
    {
        var victim = t.World.CreateObject("victim");
        var recorder = victim.AddComponent<Recorder>();
        var killer = t.World.CreateObject("killer").AddComponent<Recorder>();
        bool seenAliveAfterDestroy = false;
        // The flag is taken inside the frame because the state exists only there: the victim is
        // not yet destroyed, but a search by name no longer finds it. After the frame this could
        // not be seen.
        killer.OnFrameAction = r =>
        {
            r.World.Destroy(victim);
            seenAliveAfterDestroy = !victim.IsDestroyed && r.World.FindObject("victim") is null;
        };

        t.Frames(1);
        Assert.True(seenAliveAfterDestroy);
        Assert.True(victim.IsDestroyed);
        Assert.True(recorder.IsDestroyed);
        Assert.Null(victim.GetComponent<Recorder>());
        Assert.Null(victim.Scene);
        Assert.Contains("victim:destroy", Recorder.Journal);
        // Calls into a destroyed object or component stay safe.
        _ = victim.Transform.Position;
        victim.SetActive(false);
        t.World.Destroy(victim);
        // Adding a component is the exception among these calls and throws, since a destroyed
        // object cannot take a new one.
        Assert.Throws<InvalidOperationException>(() => victim.AddComponent<Recorder>());
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_siblings()
    {
        var obj = t.World.CreateObject("a");
        var first = obj.AddComponent<Recorder>();
        first.Label = "first";
        var second = obj.AddComponent<Recorder>();
        second.Label = "second";
        t.World.Destroy(first);
        Assert.True(first.IsDestroyed);
        // Both components have the same type, so the search must pass over the destroyed first one
        // to reach its sibling.
        Assert.Same(second, obj.GetComponent<Recorder>());
        Assert.False(obj.IsDestroyed);
    }

    [Fact]
    public void Delayed_destruction_waits_for_scaled_time()
    {
        var obj = t.World.CreateObject("a");
        t.World.Time.Scale = 0.5f;
        t.World.Destroy(obj, 1f);
        // One second at scale 0.5 takes two seconds of run time, so the object is still there at
        // 1.9 and gone at 2.1.
        t.RunFor(1.9);
        Assert.False(obj.IsDestroyed);
        t.RunFor(0.2);
        Assert.True(obj.IsDestroyed);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        var bad = t.World.CreateObject("bad").AddComponent<Recorder>();
        bad.OnFrameAction = _ => throw new InvalidOperationException("boom");
        // Created after the throwing component, so its frame hook comes later in the same frame
        // and shows that the loop went on.
        t.World.CreateObject("good").AddComponent<Recorder>();
        t.Frames(1);
        Assert.Contains("good:frame", Recorder.Journal);
        Assert.Contains(t.Log.Lines, l => l.Kind == LogKind.Exception && l.Text.Contains("boom"));
    }

    [Fact]
    public void Components_are_found_by_type_including_derived_types_across_scenes()
    {
        var obj = t.World.CreateObject("a");
        var special = obj.AddComponent<SpecialRecorder>();
        Assert.Same(special, obj.GetComponent<Recorder>());
        // A derived component satisfies the request, so nothing is added; an added Recorder would
        // be a different instance and fail this check.
        Assert.Same(special, obj.GetOrAddComponent<Recorder>());
        Assert.Same(special, t.World.FindComponent<Recorder>());
        obj.SetActive(false);
        // World searches skip inactive objects unless told otherwise, and the search by name below
        // does the same.
        Assert.Null(t.World.FindComponent<Recorder>());
        Assert.Same(special, t.World.FindComponent<Recorder>(includeInactive: true));
        Assert.Null(t.World.FindObject("a"));
    }

    [Fact]
    public void Quit_hooks_run_once_when_the_host_ends()
    {
        t.World.CreateObject("a").AddComponent<Recorder>();
        t.World.Quit(7);
        // Quit records the request and the exit code; the hooks are run by this separate call, and
        // both values can still be read after it.
        t.World.RunQuitHooks();
        Assert.True(t.World.QuitRequested);
        Assert.Equal(7, t.World.ExitCode);
        Assert.Contains("a:quit", Recorder.Journal);
    }

    [Fact]
    public void Disposing_the_world_destroys_every_object_once_also_kept_and_additively_loaded_ones()
    {
        // The callback runs when the scene is loaded, so the extra object belongs to a second
        // scene beside the active and the kept one.
        t.World.Scenes.RegisterBuiltIn("Extra", _ => t.World.CreateObject("extra").AddComponent<Recorder>());
        var root = t.World.CreateObject("root");
        root.AddComponent<Recorder>();
        t.World.CreateObject("child", root.Transform).AddComponent<Recorder>();
        var kept = t.World.CreateObject("kept");
        kept.AddComponent<Recorder>();
        t.World.KeepAcrossLoads(kept);
        t.World.Scenes.Load("Extra", SceneLoadMode.Additive);
        t.Frames(1);
        Recorder.Journal.Clear();

        t.World.Dispose();
        // The second call must do nothing: a repeated hook would show up as a duplicate in the
        // exact list below.
        t.World.Dispose();

        // The entries are sorted because the order among the objects is not what is tested, only
        // that each has exactly one destroy entry.
        Assert.Equal(
            new[] { "child:destroy", "extra:destroy", "kept:destroy", "root:destroy" },
            Recorder.Journal.Where(j => j.EndsWith(":destroy", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.True(root.IsDestroyed && kept.IsDestroyed);
        Assert.False(World.HasCurrent);
        Assert.True(t.World.IsDisposed);
    }

    /// <summary>
    /// Adds nothing of its own; the tests only need a type derived from Recorder.
    /// </summary>
    private sealed class SpecialRecorder : Recorder
    {
    }
}
