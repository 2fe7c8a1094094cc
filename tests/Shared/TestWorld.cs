using Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tests;

/// <summary>
/// A headless world for one test: a manual clock that advances a fixed step per frame, the log captured and
/// kept off the console. Dispose it at the end of the test.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float Step = 1f / 60f;

    public TestWorld(double step = Step)
    {
        Clock = new ManualClock();
        Log = new EngineLog { WriteToConsole = false };
        World = new World(Clock, Log);
        Clock.AutoStep = step;
    }

    public ManualClock Clock { get; }

    public EngineLog Log { get; }

    public World World { get; }

    public IReadOnlyList<string> Texts => Log.Texts;

    public void Frames(int count) => World.Frames(count);

    /// <summary>Runs frames for about <paramref name="seconds"/> of real (unscaled) clock time.</summary>
    public void RunFor(double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / Clock.AutoStep);
        World.Frames(frames);
    }

    public void Dispose() => World.Dispose();
}
