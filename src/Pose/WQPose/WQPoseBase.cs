using System.Runtime.InteropServices;
using Engine;

namespace Pose;

/// <summary>
/// The base of the pose back-ends: one worker thread that runs inference on camera frames, the one-frame
/// hand-off between the main thread and that worker, and the per-person result slots the worker fills.
/// <para>
/// Exactly one frame is in flight. The main thread writes the frame buffer only while <c>waitInput</c> is
/// true and then clears it (release); the worker reads the buffer only after it has seen <c>waitInput</c>
/// false (acquire), runs <see cref="RunPose"/>, which stores new arrays in the result slots, and sets
/// <c>waitInput</c> true again (release). The main thread reads the slots only after it has seen
/// <c>waitInput</c> true (acquire). No lock is taken. An array stored in a slot is never changed afterwards.
/// </para>
/// <para>
/// The idle worker polls its flags every 20 ms, and a hand-off also wakes it at once (an event set after
/// the flag), so that a frame handed over in one frame of a 30 fps game starts its inference at once, not up to
/// 20 ms later: after each inference the worker rests 10 ms, and with a 20 ms poll on top no inference,
/// however short, would leave it idle in time for the next frame's hand-off.
/// </para>
/// <para>
/// Every operation runs on the main thread except the worker loop. <see cref="Dispose"/> joins the worker
/// (when it still runs), releases the model and frees the frame buffer and the back-end's raw allocations;
/// a disposed pose object takes no frame.
/// </para>
/// <para>
/// The frame buffer is the pose object's own pinned array of exactly <c>inputWidth</c> × <c>inputHeight</c>
/// × 4 bytes (RGBA), allocated at the first hand-off and reused for every later one; the native library
/// reads it in place. A frame of any other length is refused, so the library never reads past its end.
/// </para>
/// </summary>
public class WQPoseBase : IDisposable
{
    /// <summary>The number of result slots in each list.</summary>
    public const int SlotCount = 10;

    protected int inputWidth;
    protected int inputHeight;
    private Thread? detectionThread;

    // Written by the main thread (release), read by the worker after each pass (acquire).
    private bool isThreadRunning;

    /// <summary>The frame buffer the native library reads: the owned buffer or a caller's buffer.</summary>
    protected IntPtr inputDataPtr;
    protected int waitTime;

    // The hand-off flag: true = the worker is idle and waits for a frame. Both sides read it with acquire
    // ordering and write it with release ordering (Volatile.Read / Volatile.Write).
    private bool waitInput;

    // Set by the main thread with release ordering once the model exists; read with acquire ordering.
    private bool loadModel;
    protected int formatType;
    protected int maxPose;

    /// <summary>Person boxes supplied by a hosted game, or zero; only box-guided back-ends use it.</summary>
    public IntPtr detBoxesPtr;
    protected float[]?[] peopleBoxList;
    protected float[]?[] peoplePointsList;

    private byte[]? frameBuffer;

    // Set after every hand-off (and at a stop), so that the idle worker need not sleep out its 20 ms poll.
    private readonly ManualResetEventSlim handedOver = new(false);

    /// <summary>How long the idle worker waits before it reads its flags again when nothing wakes it: 20 ms.
    /// Set before <see cref="StartDetection"/>; tests lengthen it to tell a wake-up from a poll.</summary>
    internal TimeSpan IdlePoll { get; set; } = TimeSpan.FromMilliseconds(20);

    // What the own buffer holds, as named by the caller that filled it (see CompleteInput); -1: not known.
    private long frameTag = -1;
    private bool frameLengthReported;
    private bool isDisposed;

    public WQPoseBase()
    {
        inputWidth = 1280;
        inputHeight = 720;
        inputDataPtr = IntPtr.Zero;
        waitTime = 10;
        waitInput = true;
        loadModel = false;
        formatType = 0;
        maxPose = 0;
        detBoxesPtr = IntPtr.Zero;
        peopleBoxList = new float[]?[SlotCount];
        peoplePointsList = new float[]?[SlotCount];
        Log = World.HasCurrent ? World.Current.Log : null;
    }

    /// <summary>Where a failed inference is reported (the current world's log at construction, when one runs).</summary>
    public EngineLog? Log { get; set; }

    /// <summary>Whether <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => isDisposed;

    /// <summary>Whether the worker thread exists and has not ended.</summary>
    public bool IsWorkerAlive => detectionThread?.IsAlive == true;

    /// <summary>The model exists: inference runs on handed frames.</summary>
    protected bool LoadModel
    {
        get => Volatile.Read(ref loadModel); // acquire
        set => Volatile.Write(ref loadModel, value); // release
    }

    /// <summary>Stores the frame size, the pixel-format code, the person count and the person boxes.</summary>
    public virtual void InitModel(int w, int h, int type, int max, IntPtr boxPtr)
    {
        inputWidth = w;
        inputHeight = h;
        formatType = type;
        maxPose = max;
        detBoxesPtr = boxPtr;
    }

    /// <summary>Makes and starts the worker thread. Called once per pose object, after <see cref="InitModel"/>.</summary>
    public void StartDetection()
    {
        ObjectDisposedException.ThrowIf(isDisposed, this);
        if (detectionThread is not null)
        {
            throw new InvalidOperationException("the pose worker has been started already");
        }

        detectionThread = new Thread(DetectionThreadLoop) { IsBackground = true, Name = "pose worker" };
        Volatile.Write(ref isThreadRunning, true); // release: seen by the worker's first test
        detectionThread.Start();
    }

    /// <summary>Ends the worker (waiting for the pass it is in), then clears the model flag and releases the model.</summary>
    public void Stopdet()
    {
        if (detectionThread is { IsAlive: true })
        {
            Volatile.Write(ref isThreadRunning, false); // release
            handedOver.Set();
            detectionThread.Join();
        }

        LoadModel = false;
        StopPose();
    }

    /// <summary>True when the model exists and the worker waits for a frame; false once disposed.</summary>
    public bool IsInput() => !isDisposed && LoadModel && Volatile.Read(ref waitInput); // acquire

    /// <summary>Whether the own frame buffer has been allocated (it is dropped on dispose).</summary>
    internal bool HasFrameBuffer => frameBuffer is not null;

    /// <summary>The own frame buffer as last handed over (empty before the first hand-off), for tests.</summary>
    internal ReadOnlySpan<byte> FrameBuffer => frameBuffer;

    /// <summary>The length a handed frame must have: <c>inputWidth</c> × <c>inputHeight</c> × 4 bytes.</summary>
    internal long FrameLength => (long)inputWidth * inputHeight * 4;

    /// <summary>
    /// Hands over one frame by copy, when the model exists and the worker is idle; otherwise drops it. Only a
    /// frame of exactly <c>inputWidth</c> × <c>inputHeight</c> × 4 bytes is taken (any other is dropped, and
    /// the first one logged), so the library never reads past the frame's end. The copy always goes into the
    /// pose object's own buffer, never into a caller's.
    /// </summary>
    public void UpdateInputData(byte[] inputData)
    {
        ArgumentNullException.ThrowIfNull(inputData);
        if (!IsInput())
        {
            return;
        }

        if (inputData.Length != FrameLength)
        {
            if (!frameLengthReported)
            {
                frameLengthReported = true;
                Log?.Error($"a pose frame of {inputData.Length} bytes is refused: the pose input takes {inputWidth}x{inputHeight} RGBA frames of {FrameLength} bytes");
            }

            return;
        }

        if (TryBeginInput(out var buffer))
        {
            inputData.CopyTo(buffer);
            CompleteInput();
        }
    }

    /// <summary>
    /// The first half of a hand-off that writes the frame straight into the own buffer: when the worker is
    /// idle (<see cref="IsInput"/>), gives the buffer of <see cref="FrameLength"/> bytes, which the caller
    /// fills whole and then hands over with <see cref="CompleteInput"/> in the same frame; otherwise false.
    /// </summary>
    internal bool TryBeginInput(out Span<byte> buffer)
    {
        if (!IsInput() || FrameLength is <= 0 or > int.MaxValue)
        {
            buffer = default;
            return false;
        }

        if (frameBuffer is null || frameBuffer.Length != FrameLength)
        {
            frameBuffer = GC.AllocateUninitializedArray<byte>((int)FrameLength, pinned: true);
        }

        frameTag = -1;
        buffer = frameBuffer;
        return true;
    }

    /// <summary>
    /// Hands the own buffer, filled after <see cref="TryBeginInput"/>, to the worker. A caller that names what
    /// it wrote with a <paramref name="tag"/> (zero or more) may hand the same frame over again later with
    /// <see cref="TryRepeatInput"/>, without writing it again.
    /// </summary>
    internal void CompleteInput(long tag = -1)
    {
        if (frameBuffer is null || !IsInput())
        {
            return;
        }

        frameTag = tag;
        inputDataPtr = Marshal.UnsafeAddrOfPinnedArrayElement(frameBuffer, 0);
        HandOver(); // the buffer is complete and belongs to the worker
    }

    /// <summary>
    /// When the worker is idle and the own buffer still holds the frame last handed over with
    /// <paramref name="tag"/> (the worker only reads it), hands that frame to the worker again; otherwise false.
    /// </summary>
    internal bool TryRepeatInput(long tag)
    {
        if (tag < 0 || tag != frameTag || frameBuffer is null || frameBuffer.Length != FrameLength || !IsInput())
        {
            return false;
        }

        inputDataPtr = Marshal.UnsafeAddrOfPinnedArrayElement(frameBuffer, 0);
        HandOver(); // the buffer is unchanged and belongs to the worker
        return true;
    }

    /// <summary>Hands over a caller-owned frame buffer, which must stay valid and unchanged until the worker is idle again.</summary>
    public void UpdateInputData(IntPtr pData)
    {
        if (!IsInput())
        {
            return;
        }

        inputDataPtr = pData;
        HandOver();
    }

    /// <summary>The 10 box slots themselves (not a copy).</summary>
    public float[]?[] GetPeopleBoxList() => peopleBoxList;

    /// <summary>The 10 point slots themselves (not a copy): 51 floats per person, 17 × (x, y, score).</summary>
    public float[]?[] GetpeoplePointsList() => peoplePointsList;

    /// <summary>Joins the worker when it still runs, then releases the model (also one created after a stop)
    /// and frees the frame buffer and the back-end's allocations; from then on no frame is taken. Idempotent.</summary>
    public void Dispose()
    {
        if (isDisposed)
        {
            return;
        }

        if (IsWorkerAlive)
        {
            Stopdet();
        }

        isDisposed = true;
        LoadModel = false;
        ReleaseAllocations();
        frameBuffer = null;
        frameTag = -1;
        inputDataPtr = IntPtr.Zero;
        handedOver.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>One inference on the frame at <see cref="inputDataPtr"/> and its parse into the result slots.</summary>
    protected virtual void RunPose()
    {
    }

    /// <summary>Releases the native model.</summary>
    protected virtual void StopPose()
    {
    }

    /// <summary>Frees the back-end's own raw allocations; called once, by <see cref="Dispose"/>, after the worker has ended.</summary>
    protected virtual void ReleaseAllocations()
    {
    }

    /// <summary>Gives the frame buffer to the worker and wakes it.</summary>
    private void HandOver()
    {
        Volatile.Write(ref waitInput, false); // release: the buffer belongs to the worker
        handedOver.Set();
    }

    private void DetectionThreadLoop()
    {
        do
        {
            if (!LoadModel || Volatile.Read(ref waitInput)) // acquire: the buffer is complete when false
            {
                // At most 20 ms, less when a frame is handed over. The event is cleared before the flags are
                // read again, so a hand-off after this point sets it anew and is never missed.
                handedOver.Wait(IdlePoll);
                handedOver.Reset();
            }
            else
            {
                try
                {
                    RunPose();
                }
                catch (Exception e)
                {
                    // Reported, and the worker goes on with the next frame.
                    Log?.Error("the pose inference failed: " + e.Message);
                }

                Thread.Sleep(waitTime);
                Volatile.Write(ref waitInput, true); // release: every result slot is stored
            }
        }
        while (Volatile.Read(ref isThreadRunning)); // acquire
    }
}
