/*
 * Exercises the worker and frame hand-off of WQPoseBase through FakePose, whose gate and counters
 * let a test hold an inference open and see what it received. Most tests follow one path:
 * ModelReady, StartDetection, UpdateInputData, WaitIdle, then a look at Runs, SeenFrames, the
 * buffer and the result slots, and finally Stopdet. A frame is taken only while IsInput is true,
 * so WaitIdle has to stand between two hand-offs that are both meant to count. The last test uses
 * ProbePose instead, because it only reads back stored settings.
 */
using Engine;
using Pose;

namespace Pose.Tests;

public sealed class WQPoseBaseTests
{
    /// <summary>
    /// Byte i is first + i, so Frame(10) holds 10 to 17 and frames with different first values can
    /// be told apart in SeenFrames. The default of 8 bytes is one whole 2x1 RGBA frame; other
    /// lengths serve the refusal test.
    /// </summary>
    private static byte[] Frame(byte first, int length = 8)
    {
        var frame = new byte[length];
        for (int i = 0; i < length; i++)
        {
            frame[i] = (byte)(first + i);
        }

        return frame;
    }

    /// <summary>
    /// StartDetection runs without ModelReady, so a worker exists but no model. The frame must then
    /// be dropped before any buffer is allocated, which is why Buffer stays zero and every slot
    /// stays null.
    /// </summary>
    [Fact]
    public void Before_the_model_exists_the_worker_takes_no_frame()
    {
        using var pose = new FakePose();
        pose.StartDetection();
        Assert.False(pose.IsInput());
        pose.UpdateInputData(Frame(1));
        Assert.Equal(IntPtr.Zero, pose.Buffer);
        pose.Stopdet();
        Assert.Equal(0, pose.Runs);
        Assert.All(pose.GetpeoplePointsList(), Assert.Null);
        Assert.All(pose.GetPeopleBoxList(), Assert.Null);
    }

    [Fact]
    public void A_handed_frame_is_inferred_once_and_its_result_appears_when_the_worker_is_idle()
    {
        using var pose = new FakePose();
        pose.ModelReady();
        pose.StartDetection();
        Assert.True(pose.IsInput());

        // The gate is closed before the hand-off so that the inference is still under way at the
        // next check. With an open gate it could finish first and IsInput would already be true
        // again.
        pose.Gate.Reset();
        pose.UpdateInputData(Frame(10));
        Assert.False(pose.IsInput());
        // Waiting for Entered proves that the worker is inside the inference, so the second frame
        // meets a busy worker and not one that is still waking.
        pose.Entered.Wait();
        pose.UpdateInputData(Frame(50)); // the worker is busy: dropped
        pose.Gate.Set();
        pose.WaitIdle();

        Assert.Equal(1, pose.Runs);
        Assert.Equal(Frame(10), pose.SeenFrames.Single());
        var slot = pose.GetpeoplePointsList()[0];
        Assert.NotNull(slot);
        // The first result value equals the first byte of the frame that was run: 10 here, where
        // the dropped frame would have given 50.
        Assert.Equal(10f, slot[0]);
        Assert.All(pose.GetpeoplePointsList().Skip(1), Assert.Null);
        pose.Stopdet();
    }

    [Fact]
    public void A_hand_off_wakes_the_idle_worker_without_waiting_for_its_next_poll()
    {
        // A poll far longer than the test: only the hand-off's wake-up can start these inferences in time.
        using var pose = new FakePose { IdlePoll = TimeSpan.FromMinutes(10) };
        pose.ModelReady();
        pose.StartDetection();
        for (int i = 0; i < 3; i++)
        {
            pose.WaitIdle();
            Thread.Sleep(50); // the idle worker has begun its wait
            // Entered is cleared before the hand-off. Otherwise the signal of the previous round
            // would satisfy the wait below, and clearing it afterwards could wipe out the new
            // signal.
            pose.Entered.Reset();
            pose.UpdateInputData(Frame((byte)i));
            Assert.True(pose.Entered.Wait(TimeSpan.FromSeconds(30)), $"hand-off {i}: the worker slept on");
        }

        // The stop runs on its own thread so that the join can be limited to 30 seconds. Called
        // directly, a stop that waited for the ten-minute poll would hold up the test instead of
        // failing the assertion.
        var stopper = new Thread(pose.Stopdet);
        stopper.Start();
        Assert.True(stopper.Join(TimeSpan.FromSeconds(30)), "the stop waited for the poll");
    }

    [Fact]
    public void The_frame_buffer_is_allocated_once_and_reused()
    {
        using var pose = new FakePose();
        pose.ModelReady();
        pose.StartDetection();
        pose.UpdateInputData(Frame(1));
        IntPtr first = pose.Buffer;
        pose.WaitIdle();
        // This array is held across the second inference to check below that publishing a new
        // result leaves it alone: it must still start with 1 after frame 100 has been run.
        var firstResult = pose.GetpeoplePointsList()[0];
        pose.UpdateInputData(Frame(100));
        pose.WaitIdle();

        Assert.NotEqual(IntPtr.Zero, first);
        Assert.Equal(first, pose.Buffer);
        Assert.Equal(new[] { Frame(1), Frame(100) }, pose.SeenFrames);

        // A slot moves on to a new array; the array a reader took is never changed.
        Assert.NotSame(firstResult, pose.GetpeoplePointsList()[0]);
        Assert.Equal(1f, firstResult![0]);
        pose.Stopdet();
    }

    /// <summary>
    /// The lengths lie on both sides of the valid 8 bytes. 4 and 16 are whole numbers of RGBA
    /// pixels, so they show that the length must match exactly and not merely be a multiple of 4.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(16)]
    public void A_frame_whose_length_is_not_width_by_height_by_4_is_refused_and_logged_once(int length)
    {
        var log = new EngineLog { WriteToConsole = false };
        using var pose = new FakePose { Log = log };
        pose.ModelReady();
        pose.StartDetection();

        // Refused as the first frame (the buffer is never sized from it) and after a good one.
        pose.UpdateInputData(Frame(1, length));
        // A refusal does not occupy the worker: IsInput stays true, so the next good frame can be
        // handed over at once.
        Assert.True(pose.IsInput());
        Assert.Equal(IntPtr.Zero, pose.Buffer);
        pose.UpdateInputData(Frame(1));
        pose.WaitIdle();
        pose.UpdateInputData(Frame(1, length));
        Assert.True(pose.IsInput());
        pose.Stopdet();

        Assert.Equal(1, pose.Runs);
        // The same length was refused twice, before and after the good frame, yet only one error
        // line may name it. This keeps a caller that sends bad frames continuously from flooding
        // the log.
        var refusals = log.Lines.Where(l => l.Kind == LogKind.Error && l.Text.Contains($"{length} bytes is refused", StringComparison.Ordinal)).ToList();
        Assert.Single(refusals);
        Assert.Contains("2x1 RGBA frames of 8 bytes", refusals[0].Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_disposed_back_end_takes_no_frame_also_when_its_model_came_after_the_stop()
    {
        var pose = new FakePose();
        pose.StartDetection();
        pose.Stopdet();
        pose.ModelReady(); // a model staged after the stop exists on the stopped object
        Assert.True(pose.IsInput());

        // The second Dispose checks that repeating it does no harm. After it IsInput must be false
        // even though the model was made ready after the stop.
        pose.Dispose();
        pose.Dispose();
        Assert.False(pose.IsInput());
        pose.UpdateInputData(Frame(1));
        // The pointer overload is checked as well as the byte array one, since each is a separate
        // way in and both must leave the disposed object without a buffer.
        var callers = System.Runtime.InteropServices.Marshal.AllocHGlobal(8);
        try
        {
            pose.UpdateInputData(callers);
        }
        finally
        {
            System.Runtime.InteropServices.Marshal.FreeHGlobal(callers);
        }

        Assert.Equal(IntPtr.Zero, pose.Buffer);
        Assert.False(pose.HasFrameBuffer);
        Assert.Equal(0, pose.Runs);
    }

    [Fact]
    public void A_byte_frame_after_a_caller_buffer_goes_into_the_own_buffer_not_the_callers()
    {
        using var pose = new FakePose();
        pose.ModelReady();
        pose.StartDetection();
        var callers = System.Runtime.InteropServices.Marshal.AllocHGlobal(8);
        try
        {
            System.Runtime.InteropServices.Marshal.Copy(Frame(7), 0, callers, 8);
            pose.UpdateInputData(callers);
            pose.WaitIdle();
            // The pointer hand-off came first, so a back end that kept the caller's address as its
            // copy target would now write 200 to 207 over the caller's memory. The checks below
            // expect 7 to 13 and 14 to be still there.
            pose.UpdateInputData(Frame(200));
            pose.WaitIdle();

            var kept = new byte[8];
            System.Runtime.InteropServices.Marshal.Copy(callers, kept, 0, 8);
            Assert.Equal(Frame(7), kept);
            Assert.NotEqual(callers, pose.Buffer);
            Assert.Equal(new[] { Frame(7), Frame(200) }, pose.SeenFrames);
        }
        finally
        {
            // The worker is stopped before the memory is freed, because an inference could still
            // be reading the caller's buffer if an assertion failed midway.
            pose.Stopdet();
            System.Runtime.InteropServices.Marshal.FreeHGlobal(callers);
        }
    }

    [Fact]
    public void A_frame_is_handed_again_without_a_copy_only_while_the_own_buffer_still_holds_it()
    {
        using var pose = new FakePose();
        pose.ModelReady();
        pose.StartDetection();
        var callers = System.Runtime.InteropServices.Marshal.AllocHGlobal(8);
        try
        {
            Assert.False(pose.TryRepeatInput(5)); // nothing handed yet
            // Handing over in two steps: TryBeginInput lends the own buffer to be filled in place,
            // and CompleteInput passes it to the worker under the number 5. TryRepeatInput later
            // compares its argument with that number.
            Assert.True(pose.TryBeginInput(out var buffer));
            Frame(10).CopyTo(buffer);
            pose.CompleteInput(5);
            Assert.False(pose.TryRepeatInput(5)); // the worker is busy
            pose.WaitIdle();
            Assert.False(pose.TryRepeatInput(6));
            Assert.True(pose.TryRepeatInput(5));
            pose.WaitIdle();

            // A caller's buffer in between leaves the own buffer as it was; a byte frame replaces what it holds.
            System.Runtime.InteropServices.Marshal.Copy(Frame(7), 0, callers, 8);
            pose.UpdateInputData(callers);
            pose.WaitIdle();
            Assert.True(pose.TryRepeatInput(5));
            pose.WaitIdle();
            pose.UpdateInputData(Frame(200));
            pose.WaitIdle();
            Assert.False(pose.TryRepeatInput(5));
            // The order traces the accepted hand-offs: 10 when completed, 10 repeated, 7 from the
            // caller's memory, 10 repeated, then 200 from the byte array. The refused repeats must
            // add nothing.
            Assert.Equal(new[] { Frame(10), Frame(10), Frame(7), Frame(10), Frame(200) }, pose.SeenFrames);
        }
        finally
        {
            pose.Stopdet();
            System.Runtime.InteropServices.Marshal.FreeHGlobal(callers);
        }
    }

    [Fact]
    public void Stopdet_at_once_after_the_start_ends_the_worker_and_releases_the_model()
    {
        using var pose = new FakePose();
        pose.ModelReady();
        pose.StartDetection();
        pose.Stopdet();

        Assert.False(pose.IsWorkerAlive);
        Assert.False(pose.IsInput());
        // The model is released once by the stop itself, before the using statement disposes the
        // object.
        Assert.Equal(1, pose.Stops);
    }

    /// <summary>
    /// StartDetection is never called, so there is no thread to join, and the release must not
    /// depend on one having run.
    /// </summary>
    [Fact]
    public void Stopdet_without_a_worker_still_releases_the_model()
    {
        using var pose = new FakePose();
        pose.ModelReady();
        pose.Stopdet();
        Assert.False(pose.IsInput());
        Assert.Equal(1, pose.Stops);
    }

    [Fact]
    public async Task Stopdet_during_an_inference_returns_after_it_and_never_releases_the_model_beside_it()
    {
        using var pose = new FakePose();
        pose.ModelReady();
        pose.StartDetection();
        pose.Gate.Reset();
        pose.UpdateInputData(Frame(3));
        pose.Entered.Wait();

        // The stop needs another thread because it is expected to wait for the inference, which
        // stays held until this thread opens the gate. Calling it here directly would block for
        // good.
        var stopping = Task.Run(pose.Stopdet);
        pose.Gate.Set();
        await stopping;

        Assert.Equal(1, pose.Runs);
        Assert.False(pose.InferenceUnderWayAtStop);
        Assert.False(pose.IsWorkerAlive);
    }

    [Fact]
    public void A_failed_inference_is_reported_and_the_worker_goes_on()
    {
        var log = new EngineLog { WriteToConsole = false };
        using var pose = new FakePose { Log = log, FailNext = true };
        pose.ModelReady();
        pose.StartDetection();
        pose.UpdateInputData(Frame(1));
        pose.WaitIdle();
        pose.UpdateInputData(Frame(2));
        pose.WaitIdle();
        pose.Stopdet();

        // The failed run counts too, so two runs show that the worker survived the exception. The
        // slot then holds 2, from the second frame.
        Assert.Equal(2, pose.Runs);
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Error && l.Text.Contains("the fake inference failed", StringComparison.Ordinal));
        Assert.Equal(2f, pose.GetpeoplePointsList()[0]![0]);
    }

    [Fact]
    public void Dispose_joins_a_running_worker_and_is_idempotent()
    {
        var pose = new FakePose();
        pose.ModelReady();
        pose.StartDetection();
        pose.UpdateInputData(Frame(1));
        // Stopdet is deliberately not called: Dispose alone must end the worker and release the
        // model, and the second Dispose must not release it again, so Stops stays at 1.
        pose.Dispose();
        pose.Dispose();

        Assert.False(pose.IsWorkerAlive);
        Assert.Equal(IntPtr.Zero, pose.Buffer);
        Assert.Equal(1, pose.Stops);
    }

    [Fact]
    public void InitModel_stores_the_settings()
    {
        using var pose = new ProbePose();
        pose.InitModel(640, 480, 2, 3, new IntPtr(1234));
        Assert.Equal((640, 480, 2, 3), pose.Settings);
        Assert.Equal(new IntPtr(1234), pose.detBoxesPtr);
        Assert.Equal(WQPoseBase.SlotCount, pose.GetPeopleBoxList().Length);
        Assert.Equal(WQPoseBase.SlotCount, pose.GetpeoplePointsList().Length);
    }

    /// <summary>
    /// Gives the test a way to read the settings that WQPoseBase keeps for derived types. It
    /// overrides nothing, so InitModel runs as the base class defines it.
    /// </summary>
    private sealed class ProbePose : WQPoseBase
    {
        public (int, int, int, int) Settings => (inputWidth, inputHeight, formatType, maxPose);
    }
}
