/*
 * Checks how loading and unloading scenes affects objects, the active scene and the operation that
 * a load returns. The constructor registers two built-in scenes, each of which creates one
 * Recorder object when loaded, so the shared journal shows when a scene comes and goes. Load acts
 * at once between frames and at the end of the frame when called inside one, while LoadAsync waits
 * for a frame in either case.
 */
using Engine;
using Tests;

namespace Engine.Tests;

public class SceneLoadTests : IDisposable
{
    private readonly TestWorld t = new();

    public SceneLoadTests()
    {
        Recorder.Journal.Clear();
        t.World.Scenes.RegisterBuiltIn("One", _ => new SceneObject("one").AddComponent<Recorder>());
        t.World.Scenes.RegisterBuiltIn("Two", _ => new SceneObject("two").AddComponent<Recorder>());
    }

    public void Dispose() => t.Dispose();

    [Fact]
    public void Single_load_during_a_frame_ends_the_old_scene_at_the_frame_end_then_creates_the_new_one()
    {
        t.World.Scenes.Load("One");
        var kept = t.World.CreateObject("kept");
        kept.AddComponent<Recorder>();
        t.World.KeepAcrossLoads(kept);
        var loader = t.World.CreateObject("loader").AddComponent<Recorder>();
        // Gets the start hooks out of the way, so the journal of the next frame holds only frame
        // hooks and the load.
        t.Frames(1);
        Recorder.Journal.Clear();

        loader.OnFrameAction = r =>
        {
            // Removes itself first, so the load is asked for only once.
            r.OnFrameAction = null;
            r.World.Scenes.Load("Two");
            Recorder.Journal.Add("load asked");
        };
        t.Frames(1);

        // The frame hooks and the request come first, then the whole old scene goes, with the
        // loader that asked, and only then is the new one created. The kept object has no disable
        // or destroy entry.
        Assert.Equal(
            new[] { "one:frame", "kept:frame", "loader:frame", "load asked", "one:disable", "one:destroy", "loader:disable", "loader:destroy", "two:create", "two:enable" },
            Recorder.Journal);
        Assert.Equal("Two", t.World.Scenes.ActiveScene.Name);
        Assert.Single(t.World.Scenes.Loaded);
        Assert.False(kept.IsDestroyed);
        Assert.NotNull(t.World.FindObject("kept"));

        Recorder.Journal.Clear();
        t.Frames(1);
        // The kept object goes on without a second start; only the new scene's object has one.
        Assert.Equal(new[] { "two:start", "kept:frame", "two:frame" }, Recorder.Journal);
    }

    [Fact]
    public void Additive_load_keeps_the_loaded_scenes_and_the_active_scene()
    {
        t.World.Scenes.Load("One");
        var op = t.World.Scenes.Load("Two", SceneLoadMode.Additive);
        Assert.True(op.IsDone);
        Assert.Equal(new[] { "One", "Two" }, t.World.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal("One", t.World.Scenes.ActiveScene.Name);
        Assert.NotNull(t.World.FindObject("one"));
        Assert.NotNull(t.World.FindObject("two"));

        t.World.Scenes.Unload(op.Scene!);
        Assert.Null(t.World.FindObject("two"));
    }

    [Fact]
    public void Asynchronous_load_is_done_after_the_frame_that_carries_it_out()
    {
        var op = t.World.Scenes.LoadAsync("One");
        Assert.False(op.IsDone);
        Assert.Null(t.World.FindObject("one"));
        t.Frames(1);
        Assert.True(op.IsDone);
        Assert.NotNull(t.World.FindObject("one"));
    }

    [Fact]
    public void Unknown_scene_is_an_error_and_leaves_the_loaded_scene_alone()
    {
        t.World.Scenes.Load("One");
        // A failed load still counts as done, so callers must look at Error or a null Scene to
        // tell it from a success.
        var op = t.World.Scenes.Load("Nowhere");
        Assert.True(op.IsDone);
        Assert.Null(op.Scene);
        Assert.Contains("Nowhere", op.Error);
        Assert.Contains(t.Log.Lines, l => l.Kind == LogKind.Error && l.Text.Contains("Nowhere"));
        Assert.NotNull(t.World.FindObject("one"));
    }

    [Fact]
    public void Objects_below_a_kept_root_survive_and_move_with_it()
    {
        t.World.Scenes.Load("One");
        var root = t.World.CreateObject("root");
        var child = t.World.CreateObject("child", root.Transform);
        t.World.KeepAcrossLoads(child); // not a root: refused with a warning
        Assert.Contains(t.Log.Lines, l => l.Kind == LogKind.Warning && l.Text.Contains("child"));
        t.World.KeepAcrossLoads(root);
        t.World.Scenes.Load("Two");
        Assert.False(child.IsDestroyed);
        // The child's own request was refused; it is here because its root was moved.
        Assert.Same(t.World.Scenes.KeptScene, child.Scene);
    }
}
