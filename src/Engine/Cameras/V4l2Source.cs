namespace Engine;

/// <summary>
/// A camera source reading a V4L2 capture device: opened at the offered size closest to the request (the
/// smallest that covers it, else the largest; motion-JPEG before YUYV at the same size, as it keeps high
/// rates over USB), with the requested frame rate asked for, streaming through memory-mapped buffers. Each
/// picture is converted and scaled on the feed's capture thread. A frame that cannot be decoded is
/// skipped; <see cref="MaxBadFrames"/> in a row, or a device that fails or goes away, stop the source.
/// </summary>
public sealed class V4l2Source : ICameraSource
{
    /// <summary>Bad frames in a row after which the camera is taken as failed.</summary>
    public const int MaxBadFrames = 30;

    /// <summary>How long one capture call waits for the device, so that stopping never waits longer.</summary>
    private const int WaitMilliseconds = 100;

    private readonly PictureScaler scaler = new();
    private V4l2Device? device;
    private (int Width, int Height, uint Format, int BytesPerLine) format;
    private Color32[] own = Array.Empty<Color32>();
    private byte[] scratch = Array.Empty<byte>();
    private int badFrames;

    public V4l2Source(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public bool IsLive => true;

    public (int Width, int Height) Open(int requestedWidth, int requestedHeight, int frameRate)
    {
        var opened = V4l2Device.Open(Path);
        try
        {
            opened.CheckCapture();
            var formats = opened.SupportedFormats();
            if (formats.Count == 0)
            {
                throw new CameraException($"'{Path}' offers neither YUYV nor motion-JPEG pictures");
            }

            var (pixelFormat, width, height) = Choose(opened, formats, requestedWidth, requestedHeight);
            format = opened.SetFormat(pixelFormat, width, height);
            if (!V4l2Camera.Formats.Contains(format.Format) || format.Width <= 0 || format.Height <= 0)
            {
                throw new CameraException($"'{Path}' took the format {V4l2Native.FourCc(format.Format)} {format.Width}x{format.Height}, which the camera cannot convert");
            }

            if (format.Format == V4l2Native.PixelFormatYuyv && format.BytesPerLine < format.Width * 2)
            {
                format.BytesPerLine = format.Width * 2;
            }

            if (frameRate > 0)
            {
                opened.TrySetFrameRate(frameRate);
            }

            opened.StartStreaming();
            device = opened;
            return (format.Width, format.Height);
        }
        catch
        {
            opened.Dispose();
            throw;
        }
    }

    public bool Capture(Span<Color32> target, int width, int height, long index, double seconds)
    {
        var open = device ?? throw new CameraException($"'{Path}' is not open");
        if (!open.TryDequeue(WaitMilliseconds, out int buffer, out var data))
        {
            return false;
        }

        try
        {
            if (format.Format == V4l2Native.PixelFormatYuyv)
            {
                if (format.Width == width && format.Height == height)
                {
                    CameraPixels.YuyvToRgba(data, format.BytesPerLine, width, height, target);
                }
                else
                {
                    if (own.Length < format.Width * format.Height)
                    {
                        own = new Color32[format.Width * format.Height];
                    }

                    CameraPixels.YuyvToRgba(data, format.BytesPerLine, format.Width, format.Height, own);
                    scaler.Scale(own, format.Width, format.Height, target, width, height);
                }
            }
            else
            {
                var (w, h) = CameraPixels.DecodeMjpeg(data, ref scratch, ref own);
                scaler.Scale(own, w, h, target, width, height);
            }

            badFrames = 0;
            return true;
        }
        catch (CameraException e)
        {
            if (++badFrames >= MaxBadFrames)
            {
                throw new CameraException($"'{Path}': {MaxBadFrames} pictures in a row could not be read ({e.Message})", e);
            }

            return false;
        }
        finally
        {
            open.Requeue(buffer);
        }
    }

    public void Dispose()
    {
        device?.Dispose();
        device = null;
    }

    private static (uint Format, int Width, int Height) Choose(V4l2Device device, List<uint> formats, int requestedWidth, int requestedHeight)
    {
        int wantW = requestedWidth > 0 ? requestedWidth : 1280;
        int wantH = requestedHeight > 0 ? requestedHeight : 720;
        var candidates = new List<(uint Format, int Width, int Height)>();
        foreach (uint f in V4l2Camera.Formats.Where(formats.Contains))
        {
            var sizes = device.FrameSizes(f, wantW, wantH);
            candidates.AddRange(sizes.Count == 0 ? new[] { (f, wantW, wantH) } : sizes.Select(s => (f, s.Width, s.Height)));
        }

        // The smallest size that covers the request; when none does, the largest. The format order breaks ties.
        var covering = candidates.Where(c => c.Width >= wantW && c.Height >= wantH).ToList();
        return covering.Count > 0
            ? covering.MinBy(c => (long)c.Width * c.Height)
            : candidates.MaxBy(c => (long)c.Width * c.Height);
    }
}
