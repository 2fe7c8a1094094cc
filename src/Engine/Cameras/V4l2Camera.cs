namespace Engine;

/// <summary>
/// The V4L2 capture devices of this machine (Linux): every <c>/dev/videoN</c> that opens, answers the
/// capability query as a streaming video-capture device and offers YUYV or motion-JPEG pictures, listed in
/// the order of N by the name the driver gives it (with the path added where two share a name). A node
/// that is missing, cannot be opened or is not such a device gets a log line and no camera.
/// </summary>
public static class V4l2Camera
{
    /// <summary>The pixel formats the cameras convert.</summary>
    internal static readonly uint[] Formats = { V4l2Native.PixelFormatMjpeg, V4l2Native.PixelFormatJpeg, V4l2Native.PixelFormatYuyv };

    /// <summary>The capture devices under <paramref name="deviceFolder"/> (normally <c>/dev</c>), front-facing, in order.</summary>
    public static IReadOnlyList<CameraDevice> List(EngineLog log, string deviceFolder = "/dev")
    {
        var nodes = Directory.Exists(deviceFolder)
            ? Directory.EnumerateFileSystemEntries(deviceFolder, "video*")
                .Select(p => (Path: p, Number: int.TryParse(Path.GetFileName(p).AsSpan(5), out int n) ? n : -1))
                .Where(p => p.Number >= 0)
                .OrderBy(p => p.Number)
                .Select(p => p.Path)
                .ToList()
            : new List<string>();
        if (nodes.Count == 0)
        {
            log.Info($"no camera devices: nothing matches {LogText.Escape(Path.Combine(deviceFolder, "video*"))}");
            return Array.Empty<CameraDevice>();
        }

        var found = new List<(string Path, string Name)>();
        foreach (string node in nodes)
        {
            try
            {
                using var device = V4l2Device.Open(node);
                device.CheckCapture();
                if (device.SupportedFormats().Count == 0)
                {
                    throw new CameraException($"'{node}' offers neither YUYV nor motion-JPEG pictures");
                }

                found.Add((node, device.Name.Length > 0 ? device.Name : Path.GetFileName(node)));
            }
            catch (CameraException e)
            {
                log.Info($"no camera from {LogText.Escape(node)}: {LogText.Escape(e.Message)}");
            }
        }

        return found
            .Select(d => found.Count(o => o.Name == d.Name) > 1 ? (d.Path, Name: $"{d.Name} ({d.Path})") : d)
            .Select(d => Device(d.Name, d.Path))
            .ToArray();
    }

    /// <summary>A front-facing camera device for the V4L2 node at <paramref name="path"/>.</summary>
    public static CameraDevice Device(string name, string path) => new(name, true, () => new V4l2Source(path));
}
