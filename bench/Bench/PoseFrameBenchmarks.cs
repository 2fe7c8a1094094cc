using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench;

/// <summary>
/// One whole headless frame of the game scene with the camera on (<see cref="PoseGameScene"/>), once with the
/// pose worker idle (the frame takes the result snapshot, hands the picture over and publishes a pose event)
/// and once with it busy (an inference is under way: the frame hands nothing over). Each iteration is one
/// frame; the setup before it waits for the worker outside the measurement. A new camera picture arrives
/// every second frame in both cases. The goal: at most 0.3 ms and 1 KB per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 20, iterationCount: 200, invocationCount: 1)]
public class PoseFrameBenchmarks
{
    private PoseGameScene scene = null!;
    private int busyFrames;

    [GlobalSetup]
    public void Setup() => scene = new PoseGameScene();

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [IterationSetup(Target = nameof(Frame_with_the_pose_worker_idle))]
    public void BeforeIdleFrame() => scene.WaitUntilIdle();

    [IterationSetup(Target = nameof(Frame_with_the_pose_worker_busy))]
    public void BeforeBusyFrame()
    {
        // The hand-off frame starts an inference, after which the worker sleeps 10 ms before it is idle
        // again; every other time one more frame runs, so that the measured frames alternate between
        // frames with and without a new camera picture.
        scene.WaitUntilIdle();
        scene.World.Frame();
        if (busyFrames++ % 2 == 1)
        {
            scene.World.Frame();
        }
    }

    [Benchmark]
    public void Frame_with_the_pose_worker_idle() => scene.World.Frame();

    [Benchmark]
    public void Frame_with_the_pose_worker_busy() => scene.World.Frame();
}
