/*
 * Setup builds one world holding a single owner whose routines never end, and both benchmarks
 * reuse that world until Cleanup disposes it.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>Stepping many live routines for one frame, and posting work through the main-thread context.</summary>
[MemoryDiagnoser]
public class RoutineBenchmarks
{
    private World world = null!;
    private ManualClock clock = null!;

    [Params(10_000)]
    public int Routines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        clock = new ManualClock(1.0 / 60);
        world = new World(clock, new EngineLog { WriteToConsole = false, Capture = false });
        var owner = world.CreateObject("owner").AddComponent<Host>();
        for (int i = 0; i < Routines; i++)
        {
            owner.StartRoutine(Forever());
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame_with_live_routines() => world.Frame();

    [Benchmark]
    public void Post_through_main_thread_context()
    {
        for (int i = 0; i < 1000; i++)
        {
            // The static lambda captures nothing, so its delegate is cached and adds no allocation
            // per post to the memory figures.
            world.Context.Post(static _ => { }, null);
        }

        // Running the queue inside the measured method keeps posts from piling up across
        // invocations.
        world.Scheduler.RunPending();
    }

    private static IEnumerator Forever()
    {
        // Without an exit, the count of live routines stays constant however many frames are
        // measured.
        while (true)
        {
            yield return null;
        }
    }

    private sealed class Host : Component
    {
    }
}
