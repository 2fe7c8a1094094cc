namespace Engine;

/// <summary>
/// The live picture of one camera device: made for a device by name (or the first device) with a
/// requested size and frame rate, it delivers pictures into <see cref="Texture"/> while it plays. The
/// device's pictures are made on a capture thread of the feed's own, scaled there to the requested size
/// (filling it: the middle of a picture of another shape is kept), and the main loop's camera step only
/// swaps the latest finished one in: at most one new picture per frame, and in the frame it arrives
/// <see cref="HasNewPicture"/> is true. A clocked source's picture k is due (k + 1) / frame rate seconds
/// after <see cref="Play"/>; with a manual clock the step waits for exactly that picture (asked for ahead,
/// so it is usually made by then), so the same frames get the same pictures every run. A second texture
/// can get a copy of each picture, made on the capture thread too (<see cref="TryTakeCopy"/>). Pixels are
/// in the program's row order (row 0 is the bottom row).
/// <see cref="Width"/> and <see cref="Height"/> are the requested size, or the source's own size when none
/// was asked for. A device that is missing or cannot deliver logs an error and the feed does not play; a
/// device that fails while playing logs an error and the feed stops.
/// </summary>
public sealed class CameraFeed : IDisposable
{
    public const int DefaultFrameRate = 30;

    /// <summary>The largest width and height a feed delivers.</summary>
    public const int MaxSize = 4096;

    /// <summary>How long a step paced by a manual clock waits for the capture thread's picture.</summary>
    private static readonly TimeSpan PacedWait = TimeSpan.FromSeconds(30);

    private readonly CameraSystem cameras;
    private readonly EngineLog log;
    private ICameraSource? source;
    private CameraCapture? capture;
    private double elapsed;
    private long lastPicture;

    public CameraFeed(string? deviceName = null, int requestedWidth = 0, int requestedHeight = 0, int requestedFrameRate = DefaultFrameRate, World? world = null)
    {
        world ??= World.Current;
        cameras = CameraSystem.Of(world);
        log = world.Log;
        DeviceName = deviceName ?? "";
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        RequestedFrameRate = requestedFrameRate;
    }

    /// <summary>The device list of the current world, in order.</summary>
    public static IReadOnlyList<CameraDevice> Devices => CameraSystem.Of(World.Current).Devices;

    /// <summary>The name asked for; empty asks for the first device.</summary>
    public string DeviceName { get; }

    /// <summary>The device that plays, once <see cref="Play"/> found it.</summary>
    public CameraDevice? Device { get; private set; }

    public int RequestedWidth { get; }

    public int RequestedHeight { get; }

    public int RequestedFrameRate { get; }

    /// <summary>Pictures per second delivered: the requested rate, or <see cref="DefaultFrameRate"/> when that is not positive.</summary>
    public int FrameRate => RequestedFrameRate > 0 ? RequestedFrameRate : DefaultFrameRate;

    public bool IsPlaying { get; private set; }

    /// <summary>True in a frame in which a new picture arrived.</summary>
    public bool HasNewPicture { get; private set; }

    /// <summary>The latest picture; null until the feed first plays. Kept (with its last picture) after a stop.</summary>
    public Texture? Texture { get; private set; }

    public int Width => Texture?.Width ?? 0;

    public int Height => Texture?.Height ?? 0;

    /// <summary>Pictures delivered since the last <see cref="Play"/>.</summary>
    public long PictureCount { get; private set; }

    public bool IsDisposed { get; private set; }

    public void Play()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (IsPlaying)
        {
            return;
        }

        var device = cameras.Find(DeviceName);
        if (device is null)
        {
            log.Error(cameras.Devices.Count == 0
                ? "the camera cannot play: there is no camera device"
                : $"the camera cannot play: there is no camera device named '{LogText.Escape(DeviceName)}'");
            return;
        }

        ICameraSource opened;
        (int width, int height) size;
        try
        {
            opened = device.OpenSource();
        }
        catch (CameraException e)
        {
            log.Error($"the camera '{LogText.Escape(device.Name)}' cannot play: {LogText.Escape(e.Message)}");
            return;
        }

        try
        {
            var own = opened.Open(RequestedWidth, RequestedHeight, FrameRate);
            size = RequestedWidth > 0 && RequestedHeight > 0
                ? (Math.Min(RequestedWidth, MaxSize), Math.Min(RequestedHeight, MaxSize))
                : (Math.Clamp(own.Width, 1, MaxSize), Math.Clamp(own.Height, 1, MaxSize));
        }
        catch (CameraException e)
        {
            opened.Dispose();
            log.Error($"the camera '{LogText.Escape(device.Name)}' cannot play: {LogText.Escape(e.Message)}");
            return;
        }

        if (Texture is null)
        {
            Texture = new Texture(size.width, size.height, $"camera {device.Name}");
        }
        else if (Texture.Width != size.width || Texture.Height != size.height)
        {
            Texture.Resize(size.width, size.height);
        }

        source = opened;
        Device = device;
        elapsed = 0;
        lastPicture = -1;
        PictureCount = 0;
        HasNewPicture = false;
        IsPlaying = true;
        capture = new CameraCapture(opened, device.Name, size.width, size.height, FrameRate, cameras.PacedByFrames, log);
        cameras.Add(this);
    }

    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        HasNewPicture = false;
        cameras.Remove(this);
        capture?.Dispose(); // the thread has ended (or been given up on) before its source closes
        capture = null;
        source?.Dispose();
        source = null;
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        Stop();
        IsDisposed = true;
        Texture?.Dispose();
    }

    /// <summary>
    /// Moves the feed on by <paramref name="seconds"/> of real time and swaps in the latest finished
    /// picture, if any. Paced by a manual clock, it asks for the picture that is due and waits for it.
    /// </summary>
    internal void Step(double seconds)
    {
        HasNewPicture = false;
        if (capture is null || Texture is null)
        {
            return;
        }

        if (capture.IsPaced)
        {
            elapsed += Math.Max(0, seconds);
            long due = (long)Math.Floor((elapsed * FrameRate) + 1e-6) - 1;
            if (due <= lastPicture)
            {
                capture.Prefetch(lastPicture + 1);
                return;
            }

            lastPicture = due; // pictures missed by a slow frame are skipped, as a device drops them
            if (!capture.Request(due, PacedWait) && capture.Failure is null)
            {
                log.Error($"the camera '{LogText.Escape(Device?.Name)}' did not deliver picture {due} in time");
            }
        }

        if (capture.Exchange.TryTake(Texture, out _))
        {
            Texture.Apply();
            HasNewPicture = true;
            PictureCount++;
        }

        if (capture.IsPaced)
        {
            // The next picture is made while the frame goes on: the step that it is due for only swaps it in.
            capture.Prefetch(lastPicture + 1);
        }

        if (capture.Failure is { } failure)
        {
            log.Error($"the camera '{LogText.Escape(Device?.Name)}' stopped: {LogText.Escape(failure)}");
            Stop();
        }
    }

    /// <summary>
    /// In a frame with a new picture: swaps a copy of it, made on the capture thread, into
    /// <paramref name="texture"/> (of the feed's size), which then holds the same pixels as <see cref="Texture"/>
    /// (and needs <see cref="Engine.Texture.Apply"/> to reach the screen). False when there is no such copy
    /// (no new picture, another size, the copy taken already, or copies not asked for yet): the first call asks
    /// the capture thread to copy the pictures that follow, so a caller copies by itself until it gets one.
    /// </summary>
    public bool TryTakeCopy(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!HasNewPicture || capture is null || Texture is null || texture.Width != Texture.Width || texture.Height != Texture.Height)
        {
            return false;
        }

        return capture.Exchange.TryTakeCopy(texture);
    }

    public override string ToString() => $"camera feed {Device?.Name ?? DeviceName} ({Width}x{Height}, {FrameRate} fps)";
}
