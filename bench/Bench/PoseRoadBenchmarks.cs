using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Engine;

namespace Bench;

/// <summary>
/// The whole pose road as the program runs it: the sample camera (the fixture photos of one person, the
/// astronaut, or of two, the astronaut and the man with a camera, drifting on the wall at 30 pictures a
/// second by its own clock), the camera manager in the game scene on a real clock at 30 frames a second
/// (each frame followed by the rest of its 1/30 s), the pose worker on the real native library and the
/// publication of <c>MoveNetMultiPosePoint</c>. One iteration runs until 30 more records have been published;
/// the column "Records/s" is 30 over its mean time. The goal: 30 records a second (one per frame) for one
/// person, 25 or more for two.
/// </summary>
[Config(typeof(RecordsPerSecondConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class PoseRoadBenchmarks
{
    /// <summary>The records each iteration waits for.</summary>
    public const int Records = 30;

    private const int FrameRate = 30;
    private PoseGameScene scene = null!;
    private string photos = null!;

    [Params(1, 2)]
    public int Persons { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        photos = Directory.CreateTempSubdirectory("pose-road").FullName;
        foreach (string name in Persons == 1 ? new[] { "astronaut.png" } : new[] { "astronaut.png", "camera.png" })
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, "photos", name), Path.Combine(photos, name));
        }

        scene = new PoseGameScene(CameraDevice.Sample("Sample", true, photos), Persons);
        scene.World.Time.TargetFrameRate = FrameRate;
        RunUntil(scene.Game.PosesReceived + Records);
        int found = scene.Game.Persons.Count(p => p.Max(k => k.Score) > 0);
        if (found != Persons)
        {
            throw new InvalidOperationException($"the camera should show {Persons} persons, the last record holds {found}");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scene.Dispose();
        Directory.Delete(photos, recursive: true);
    }

    /// <summary>Frames at 30 a second until 30 more records have been published.</summary>
    [Benchmark]
    public void Thirty_records_at_30_frames_a_second() => RunUntil(scene.Game.PosesReceived + Records);

    private void RunUntil(int received)
    {
        var clock = Stopwatch.StartNew();
        double slot = 1.0 / FrameRate;
        long frame = 0;
        while (scene.Game.PosesReceived < received)
        {
            scene.World.Frame();
            frame++;
            double rest = (frame * slot) - clock.Elapsed.TotalSeconds;
            if (rest > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(rest));
            }
        }
    }

    /// <summary>Adds the records-per-second column.</summary>
    private sealed class RecordsPerSecondConfig : ManualConfig
    {
        public RecordsPerSecondConfig() => AddColumn(new RecordsPerSecondColumn());
    }

    /// <summary>Records a second: <see cref="Records"/> over the mean time of an iteration.</summary>
    private sealed class RecordsPerSecondColumn : IColumn
    {
        public string Id => nameof(RecordsPerSecondColumn);

        public string ColumnName => "Records/s";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => $"{Records} published records over the mean time it took to publish them";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var statistics = summary[benchmarkCase]?.ResultStatistics;
            return statistics is null || statistics.Mean <= 0 ? "-" : (Records * 1e9 / statistics.Mean).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        }

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;
    }
}
