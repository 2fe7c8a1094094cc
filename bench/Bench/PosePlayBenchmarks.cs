using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench;

/// <summary>
/// One second of play of the game scene with the camera on (<see cref="PoseGameScene"/>): 60 frames, each
/// padded to 1/60 s of real time, so the pose worker hands off and infers at its real pace. Ten iterations
/// are ten seconds of play; what counts here is the memory: bytes allocated per second (divide by 60 for a
/// frame) and the collections, of which none may be a gen2 collection. The time is the pacing, not a cost.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 10, invocationCount: 1)]
public class PosePlayBenchmarks
{
    private const double FrameSeconds = 1.0 / 60;
    private PoseGameScene scene = null!;

    [GlobalSetup]
    public void Setup() => scene = new PoseGameScene();

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark]
    public void One_second_of_play_in_real_time()
    {
        var clock = Stopwatch.StartNew();
        for (int frame = 1; frame <= 60; frame++)
        {
            scene.World.Frame();
            double rest = (frame * FrameSeconds) - clock.Elapsed.TotalSeconds;
            if (rest > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(rest));
            }
        }
    }
}
