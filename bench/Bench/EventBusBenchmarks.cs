using BenchmarkDotNet.Attributes;
using ZoltKit;

namespace Bench;

/// <summary>
/// One send on the process-wide bus with 1, 10 and 100 handlers, against one call of a plain multicast
/// delegate made of the same handlers. The goals: with one handler within twice the delegate, with more
/// within 1.5 times it, and no allocation per send.
/// </summary>
[MemoryDiagnoser]
public class EventBusBenchmarks
{
    private Action<Sample> multicast = null!;
    private Sink[] sinks = null!;

    [Params(1, 10, 100)]
    public int Handlers { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        ProcessState.ResetForTests();
        sinks = new Sink[Handlers];
        multicast = null!;
        for (int i = 0; i < Handlers; i++)
        {
            sinks[i] = new Sink();
            Action<Sample> handler = sinks[i].Take;
            TypeEventSystem.Global.Register(handler);
            multicast += handler;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => ProcessState.ResetForTests();

    [Benchmark(Baseline = true)]
    public void Multicast_delegate() => multicast(new Sample { Value = 1 });

    [Benchmark]
    public void Bus_send() => TypeEventSystem.Global.Send(new Sample { Value = 1 });

    public struct Sample
    {
        public int Value;
    }

    private sealed class Sink
    {
        private long total;

        public long Total => total;

        public void Take(Sample s) => total += s.Value;
    }
}
