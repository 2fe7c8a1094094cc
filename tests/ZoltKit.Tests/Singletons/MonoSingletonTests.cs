/*
 * Checks how MonoSingleton finds, creates, replaces and destroys its one component in a running
 * world. The instance is held per type argument, so each test has a nested type of its own and
 * cannot meet an instance left by another test. Destroying an object takes effect as frames run,
 * so tests that depend on it step the world with k.Test.Frames.
 */
using Engine;

namespace ZoltKit.Tests.Singletons;

public sealed class MonoSingletonTests : IDisposable
{
    private readonly KitWorld k = new();

    public void Dispose() => k.Dispose();

    private World World => k.World;

    [Fact]
    public void First_read_makes_one_object_named_after_the_type_and_kept_across_loads()
    {
        var first = Solo.Instance;

        Assert.Same(first, Solo.Instance);
        Assert.Equal("Solo", first.SceneObject.Name);
        Assert.Same(World.Scenes.KeptScene, first.SceneObject.Scene);
        Assert.Single(World.FindComponents<Solo>());
    }

    [Fact]
    public void Component_already_in_the_scene_is_found_and_kept()
    {
        // Placed before the first read of Instance, so the read has something to find. It is then
        // moved to the kept scene just like a created one.
        var placed = World.CreateObject("placed").AddComponent<Placed>();

        Assert.Same(placed, Placed.Instance);
        Assert.Same(World.Scenes.KeptScene, placed.SceneObject.Scene);
    }

    [Fact]
    public void Newcomer_destroys_its_own_object_and_reads_before_that_takes_effect_log_the_error()
    {
        // Read first so that this component is the recorded one and the later one counts as the
        // newcomer.
        var original = Pair.Instance;
        string? duringFrame = null;
        var probe = World.CreateObject("probe").AddComponent<Probe>();
        probe.Action = () =>
        {
            // Clears itself first, so the body runs once although two frames follow.
            probe.Action = null;
            World.CreateObject("newcomer").AddComponent<Pair>();
            // Still inside the frame, the newcomer's object is marked but not yet gone. Two
            // components exist at this point, which is what makes the read log the error.
            _ = Pair.Instance;
            duringFrame = k.Texts[^1];
        };

        k.Test.Frames(2);

        Assert.Equal("[MonoSingleton] There shouldn't be more than one singleton!", duringFrame);
        Assert.Null(World.FindObject("newcomer"));
        Assert.Same(original, Pair.Instance);
        Assert.Single(World.FindComponents<Pair>());
    }

    [Fact]
    public void Dispose_then_a_read_after_the_destruction_makes_a_new_object()
    {
        var first = Disposed.Instance;

        first.Dispose();
        // Without this frame the old object would still be there when Instance is read again.
        k.Test.Frames(1);

        Assert.True(first.SceneObject.IsDestroyed);
        var second = Disposed.Instance;
        Assert.NotSame(first, second);
        Assert.False(second.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Quit_destroys_the_recorded_instance()
    {
        var instance = Quitting.Instance;

        World.RunQuitHooks();

        // No frame is run in between, so the quit hooks have to complete the destruction
        // themselves.
        Assert.True(instance.SceneObject.IsDestroyed);
        Assert.Empty(World.FindComponents<Quitting>());
    }

    private sealed class Solo : MonoSingleton<Solo>
    {
    }

    private sealed class Placed : MonoSingleton<Placed>
    {
    }

    private sealed class Pair : MonoSingleton<Pair>
    {
    }

    private sealed class Disposed : MonoSingleton<Disposed>
    {
    }

    private sealed class Quitting : MonoSingleton<Quitting>
    {
    }

    /// <summary>
    /// Lets a test run its code in the middle of a frame, where destruction is still pending.
    /// </summary>
    private sealed class Probe : Component
    {
        public Action? Action { get; set; }

        protected override void OnFrame() => Action?.Invoke();
    }
}
