using System.Runtime.InteropServices;
using Pose;

namespace Pose.Tests;

/// <summary>A back-end for frames of 2 by 1 pixels (8 bytes) whose inference copies the handed frame and
/// stores it as person 0; it can be held inside an inference by a gate, and it can be made to fail.</summary>
internal sealed class FakePose : WQPoseBase
{
    private int runs;

    public ManualResetEventSlim Gate { get; } = new(true);

    public ManualResetEventSlim Entered { get; } = new(false);

    public List<byte[]> SeenFrames { get; } = new();

    public bool FailNext { get; set; }

    public int Runs => Volatile.Read(ref runs);

    public int Stops { get; private set; }

    public bool InferenceUnderWayAtStop { get; private set; }

    public IntPtr Buffer => inputDataPtr;

    private volatile bool inInference;

    public FakePose()
    {
        inputWidth = 2;
        inputHeight = 1;
    }

    public void ModelReady() => LoadModel = true;

    /// <summary>Waits (without a time assertion) until the worker is idle again after a hand-off.</summary>
    public void WaitIdle() => Assert.True(SpinWait.SpinUntil(IsInput, TimeSpan.FromSeconds(30)), "the worker did not go idle");

    protected override void RunPose()
    {
        inInference = true;
        Entered.Set();
        Gate.Wait();
        var frame = new byte[FrameLength];
        Marshal.Copy(inputDataPtr, frame, 0, frame.Length);
        lock (SeenFrames)
        {
            SeenFrames.Add(frame);
        }

        Interlocked.Increment(ref runs);
        inInference = false;
        if (FailNext)
        {
            FailNext = false;
            throw new InvalidOperationException("the fake inference failed");
        }

        peoplePointsList[0] = frame.Select(b => (float)b).ToArray();
    }

    protected override void StopPose()
    {
        Stops++;
        InferenceUnderWayAtStop = inInference;
    }
}
