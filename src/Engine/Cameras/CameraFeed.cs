namespace Engine;

/// <summary>
/// The live picture of one camera device: made for a device by name (or the first device) with a
/// requested size and frame rate, it delivers pictures into <see cref="Texture"/> while it plays. Picture k
/// arrives (k + 1) / frame rate seconds after <see cref="Play"/>, at most one per frame; in the frame it
/// arrives, <see cref="HasNewPicture"/> is true. Pixels are in the program's row order (row 0 is the bottom
/// row). <see cref="Width"/> and <see cref="Height"/> are the size actually delivered, which the source
/// may choose differently from the request. A device that is missing or cannot deliver logs an error and
/// the feed does not play.
/// </summary>
public sealed class CameraFeed : IDisposable
{
    public const int DefaultFrameRate = 30;

    private readonly CameraSystem cameras;
    private readonly EngineLog log;
    private ICameraSource? source;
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
                : $"the camera cannot play: there is no camera device named '{DeviceName}'");
            return;
        }

        var opened = device.OpenSource();
        (int width, int height) size;
        try
        {
            size = opened.Open(RequestedWidth, RequestedHeight);
        }
        catch (CameraException e)
        {
            opened.Dispose();
            log.Error($"the camera '{device.Name}' cannot play: {e.Message}");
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

    /// <summary>Moves the feed on by <paramref name="seconds"/> of real time; delivers the picture that is due, if any.</summary>
    internal void Step(double seconds)
    {
        HasNewPicture = false;
        if (source is null || Texture is null)
        {
            return;
        }

        elapsed += Math.Max(0, seconds);
        long due = (long)Math.Floor((elapsed * FrameRate) + 1e-6) - 1;
        if (due <= lastPicture)
        {
            return;
        }

        lastPicture = due; // pictures missed by a slow frame are skipped, as a device drops them
        try
        {
            if (source.Draw(Texture, due, (double)due / FrameRate))
            {
                Texture.Apply();
                HasNewPicture = true;
                PictureCount++;
            }
        }
        catch (CameraException e)
        {
            log.Error($"the camera '{Device?.Name}' skipped a picture: {e.Message}");
        }
    }

    public override string ToString() => $"camera feed {Device?.Name ?? DeviceName} ({Width}x{Height}, {FrameRate} fps)";
}
