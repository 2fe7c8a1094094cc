using Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Tests;

/// <summary>
/// A headless world for one test: a manual clock that advances a fixed step per frame, the log captured and
/// kept off the console, and settings and folders in a fresh temporary folder (<see cref="Root"/>), never
/// the user's own. Dispose it at the end of the test: that also deletes the temporary folder.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const float Step = 1f / 60f;

    public TestWorld(double step = Step)
    {
        Clock = new ManualClock();
        Log = new EngineLog { WriteToConsole = false };
        Root = Path.Combine(Path.GetTempPath(), "zolt-test-" + Guid.NewGuid().ToString("N"));
        World = new World(Clock, Log)
        {
            Settings = new PlayerSettings(Path.Combine(Root, "config", PlayerSettings.FileName), Log),
            Folders = Folders.UnderRoot(Root),
        };
        Clock.AutoStep = step;
    }

    /// <summary>This test's temporary folder: settings under <c>config</c>, the world's folders under
    /// <c>data</c>, <c>assets</c> and <c>cache</c>. Nothing is created in it until something is written.</summary>
    public string Root { get; }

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

    public void Dispose()
    {
        World.Dispose();
        try
        {
            if (Directory.Exists(Root))
            {
                Directory.Delete(Root, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still held by work that outlived the test: left to the system's temporary-folder cleaning.
        }
    }
}
