namespace Engine;

/// <summary>
/// One open V4L2 node: the capability query, the formats and frame sizes it offers, setting the format
/// and rate, and memory-mapped streaming (queue, dequeue). Every failure is a <see cref="CameraException"/>
/// naming the node and the kernel's reason. Disposing stops streaming, unmaps the buffers and closes it.
/// </summary>
internal sealed unsafe class V4l2Device : IDisposable
{
    private const int BufferCount = 4;
    private readonly List<(nint Address, nuint Length)> buffers = new();
    private int fd;
    private bool streaming;

    private V4l2Device(string path, int fd)
    {
        Path = path;
        this.fd = fd;
    }

    public string Path { get; }

    /// <summary>The driver's name for the device (the card name), once <see cref="CheckCapture"/> ran.</summary>
    public string Name { get; private set; } = "";

    public static V4l2Device Open(string path)
    {
        if (!Environment.Is64BitProcess || !OperatingSystem.IsLinux())
        {
            throw new CameraException($"'{path}': V4L2 cameras need a 64-bit Linux process");
        }

        int fd = V4l2Native.Open(path, V4l2Native.OpenReadWrite | V4l2Native.OpenNonBlocking | V4l2Native.OpenCloseOnExec);
        if (fd < 0)
        {
            int error = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            throw new CameraException($"'{path}' cannot be opened: {V4l2Native.Describe(error)}");
        }

        return new V4l2Device(path, fd);
    }

    /// <summary>Queries the capabilities: a streaming video-capture device, or an exception saying what it is not.</summary>
    public void CheckCapture()
    {
        V4l2Native.Capability capability;
        if (V4l2Native.Control(fd, V4l2Native.QueryCap, &capability, out int error) < 0)
        {
            throw new CameraException($"'{Path}' is not a V4L2 device (capability query: {V4l2Native.Describe(error)})");
        }

        uint caps = (capability.Capabilities & V4l2Native.CapDeviceCaps) != 0 ? capability.DeviceCaps : capability.Capabilities;
        Name = V4l2Native.Text(capability.Card, 32);
        if ((caps & V4l2Native.CapVideoCapture) == 0)
        {
            throw new CameraException($"'{Path}' ({Name}) is not a video capture device");
        }

        if ((caps & V4l2Native.CapStreaming) == 0)
        {
            throw new CameraException($"'{Path}' ({Name}) cannot stream");
        }
    }

    /// <summary>The formats the cameras convert that the device offers, in the device's order.</summary>
    public List<uint> SupportedFormats()
    {
        var formats = new List<uint>();
        for (uint i = 0; i < 64; i++)
        {
            var description = new V4l2Native.FormatDescription { Index = i, Type = V4l2Native.BufTypeVideoCapture };
            if (V4l2Native.Control(fd, V4l2Native.EnumFormat, &description, out _) < 0)
            {
                break;
            }

            if (V4l2Camera.Formats.Contains(description.PixelFormat))
            {
                formats.Add(description.PixelFormat);
            }
        }

        return formats;
    }

    /// <summary>The discrete sizes offered for a format; for a step-wise range, the request fitted into it.</summary>
    public List<(int Width, int Height)> FrameSizes(uint format, int requestedWidth, int requestedHeight)
    {
        var sizes = new List<(int, int)>();
        for (uint i = 0; i < 256; i++)
        {
            var size = new V4l2Native.FrameSizeEnum { Index = i, PixelFormat = format };
            if (V4l2Native.Control(fd, V4l2Native.EnumFrameSizes, &size, out _) < 0)
            {
                break;
            }

            if (size.Type == V4l2Native.FrameSizeDiscrete)
            {
                sizes.Add(((int)size.Width, (int)size.Height));
                continue;
            }

            // Continuous or step-wise: Width is the smallest width, Height the largest.
            int w = Fit(requestedWidth, (int)size.Width, (int)size.Height, (int)Math.Max(1, size.StepWidth));
            int h = Fit(requestedHeight, (int)size.MinHeight, (int)size.MaxHeight, (int)Math.Max(1, size.StepHeight));
            sizes.Add((w, h));
            break;
        }

        return sizes;
    }

    /// <summary>Sets the format; gives what the driver took (it may change the size).</summary>
    public (int Width, int Height, uint Format, int BytesPerLine) SetFormat(uint format, int width, int height)
    {
        var f = new V4l2Native.Format { Type = V4l2Native.BufTypeVideoCapture };
        f.Pix.Width = (uint)width;
        f.Pix.Height = (uint)height;
        f.Pix.PixelFormat = format;
        f.Pix.Field = V4l2Native.FieldNone;
        Check(V4l2Native.Control(fd, V4l2Native.SetFormat, &f, out int error), "setting the format", error);
        return ((int)f.Pix.Width, (int)f.Pix.Height, f.Pix.PixelFormat, (int)f.Pix.BytesPerLine);
    }

    /// <summary>Asks for a frame rate; devices that cannot set it keep their own (not an error).</summary>
    public void TrySetFrameRate(int framesPerSecond)
    {
        var p = new V4l2Native.StreamParameters { Type = V4l2Native.BufTypeVideoCapture, FrameTimeNumerator = 1, FrameTimeDenominator = (uint)framesPerSecond };
        V4l2Native.Control(fd, V4l2Native.SetParameters, &p, out _);
    }

    /// <summary>Asks for memory-mapped buffers, maps and queues them, and starts streaming.</summary>
    public void StartStreaming()
    {
        var request = new V4l2Native.RequestBuffersArgs { Count = BufferCount, Type = V4l2Native.BufTypeVideoCapture, Memory = V4l2Native.MemoryMmap };
        Check(V4l2Native.Control(fd, V4l2Native.RequestBuffers, &request, out int error), "asking for buffers", error);
        if (request.Count < 2)
        {
            throw new CameraException($"'{Path}' gave {request.Count} buffers; streaming needs 2");
        }

        for (uint i = 0; i < request.Count; i++)
        {
            var buffer = new V4l2Native.Buffer { Index = i, Type = V4l2Native.BufTypeVideoCapture, Memory = V4l2Native.MemoryMmap };
            Check(V4l2Native.Control(fd, V4l2Native.QueryBuffer, &buffer, out error), "querying a buffer", error);
            void* address = V4l2Native.Mmap(null, buffer.Length, V4l2Native.ProtRead | V4l2Native.ProtWrite, V4l2Native.MapShared, fd, (nint)buffer.Offset);
            if (address == V4l2Native.MapFailed)
            {
                throw new CameraException($"'{Path}': mapping a buffer failed: {V4l2Native.Describe(System.Runtime.InteropServices.Marshal.GetLastPInvokeError())}");
            }

            buffers.Add(((nint)address, buffer.Length));
            Check(V4l2Native.Control(fd, V4l2Native.QueueBuffer, &buffer, out error), "queueing a buffer", error);
        }

        int type = (int)V4l2Native.BufTypeVideoCapture;
        Check(V4l2Native.Control(fd, V4l2Native.StreamOn, &type, out error), "starting the stream", error);
        streaming = true;
    }

    /// <summary>
    /// Waits up to <paramref name="timeoutMilliseconds"/> for a filled buffer and takes it from the queue;
    /// false when none came. Throws when the device reports an error or hangs up (unplugged).
    /// </summary>
    public bool TryDequeue(int timeoutMilliseconds, out int index, out ReadOnlySpan<byte> data)
    {
        index = -1;
        data = default;
        var poll = new V4l2Native.PollFd { Fd = fd, Events = V4l2Native.PollIn };
        int ready = V4l2Native.Poll(&poll, 1, timeoutMilliseconds);
        if (ready < 0)
        {
            int pollError = System.Runtime.InteropServices.Marshal.GetLastPInvokeError();
            return pollError == V4l2Native.ErrorInterrupted ? false : throw new CameraException($"'{Path}': waiting for a picture failed: {V4l2Native.Describe(pollError)}");
        }

        if (ready == 0)
        {
            return false;
        }

        if ((poll.ReturnedEvents & (V4l2Native.PollErr | V4l2Native.PollHangUp | V4l2Native.PollInvalid)) != 0 && (poll.ReturnedEvents & V4l2Native.PollIn) == 0)
        {
            throw new CameraException($"'{Path}' stopped delivering pictures (disconnected?)");
        }

        var buffer = new V4l2Native.Buffer { Type = V4l2Native.BufTypeVideoCapture, Memory = V4l2Native.MemoryMmap };
        if (V4l2Native.Control(fd, V4l2Native.DequeueBuffer, &buffer, out int error) < 0)
        {
            return error == V4l2Native.ErrorTryAgain ? false : throw new CameraException($"'{Path}': taking a picture failed: {V4l2Native.Describe(error)}");
        }

        index = (int)buffer.Index;
        if (index < 0 || index >= buffers.Count)
        {
            throw new CameraException($"'{Path}' gave back buffer {index} of {buffers.Count}");
        }

        var (address, length) = buffers[index];
        data = new ReadOnlySpan<byte>((void*)address, (int)Math.Min(buffer.BytesUsed, length));
        return true;
    }

    /// <summary>Gives a dequeued buffer back to the device.</summary>
    public void Requeue(int index)
    {
        var buffer = new V4l2Native.Buffer { Index = (uint)index, Type = V4l2Native.BufTypeVideoCapture, Memory = V4l2Native.MemoryMmap };
        Check(V4l2Native.Control(fd, V4l2Native.QueueBuffer, &buffer, out int error), "queueing a buffer", error);
    }

    public void Dispose()
    {
        if (fd < 0)
        {
            return;
        }

        if (streaming)
        {
            int type = (int)V4l2Native.BufTypeVideoCapture;
            V4l2Native.Control(fd, V4l2Native.StreamOff, &type, out _);
            streaming = false;
        }

        foreach (var (address, length) in buffers)
        {
            V4l2Native.Munmap((void*)address, length);
        }

        buffers.Clear();
        V4l2Native.Close(fd);
        fd = -1;
    }

    private static int Fit(int requested, int min, int max, int step)
    {
        int value = Math.Clamp(requested > 0 ? requested : max, min, Math.Max(min, max));
        return min + ((value - min) / step * step);
    }

    private void Check(int result, string what, int error)
    {
        if (result < 0)
        {
            throw new CameraException($"'{Path}': {what} failed: {V4l2Native.Describe(error)}");
        }
    }
}
