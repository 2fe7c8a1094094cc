/*
 * Tests V4L2 camera support without a real camera. Two tests compare the native structures and
 * request codes with the kernel's fixed values, since a wrong size or offset would make the kernel
 * read or write the wrong bytes. The others use a temporary folder in place of the device folder,
 * fill it with links and entries that are not cameras, and check the returned list and the log.
 * The playback test gives the world a device with an unusable path and checks that the feed
 * reports it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine;

namespace Tests.Cameras;

public sealed class V4l2Tests : IDisposable
{
    private readonly TestWorld t = new();
    /// <summary>
    /// The Guid gives each test instance its own folder, so tests cannot see one another's nodes.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), $"video-nodes-{Guid.NewGuid():N}");

    public V4l2Tests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// The kernel's layout (linux/videodev2.h) on 64-bit Linux, x86-64 and arm64 alike (both LP64, natural
    /// alignment, the generic request encoding): each value checked with sizeof and offsetof in static
    /// assertions compiled against the kernel headers for both.
    /// </summary>
    public static TheoryData<string, int, (string Field, int Offset)[]> Layouts => new()
    {
        { nameof(V4l2Native.Capability), 104, new[] { ("Card", 16), ("BusInfo", 48), ("Version", 80), ("Capabilities", 84), ("DeviceCaps", 88) } },
        { nameof(V4l2Native.Format), 208, new[] { ("Type", 0), ("Pix", 8) } },
        { nameof(V4l2Native.PixFormat), 48, new[] { ("PixelFormat", 8), ("BytesPerLine", 16), ("SizeImage", 20) } },
        { nameof(V4l2Native.Buffer), 88, new[] { ("BytesUsed", 8), ("Field", 16), ("TimestampSeconds", 24), ("TimecodeType", 40), ("Sequence", 56), ("Memory", 60), ("Offset", 64), ("Length", 72), ("RequestFd", 80) } },
        { nameof(V4l2Native.RequestBuffersArgs), 20, new[] { ("Type", 4), ("Memory", 8), ("Capabilities", 12), ("Flags", 16) } },
        { nameof(V4l2Native.FormatDescription), 64, new[] { ("Flags", 8), ("Description", 12), ("PixelFormat", 44), ("MbusCode", 48) } },
        { nameof(V4l2Native.FrameSizeEnum), 44, new[] { ("PixelFormat", 4), ("Type", 8), ("Width", 12), ("Height", 16), ("MaxHeight", 28), ("StepHeight", 32) } },
        { nameof(V4l2Native.StreamParameters), 204, new[] { ("Capability", 4), ("FrameTimeNumerator", 12), ("FrameTimeDenominator", 16) } },
        { nameof(V4l2Native.PollFd), 8, new[] { ("Events", 4), ("ReturnedEvents", 6) } },
    };

    public void Dispose()
    {
        t.Dispose();
        // Deleting recursively removes the symbolic links themselves, not what they point to.
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Finds the structure by name through reflection, so the names in Layouts must match the
    /// nested types and their fields exactly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_structures_have_the_kernels_size_and_field_offsets(string name, int size, (string Field, int Offset)[] fields)
    {
        var type = typeof(V4l2Native).GetNestedType(name)!;

        Assert.Equal(size, Marshal.SizeOf(type));
        // Marshal.SizeOf measures the marshalled form and Unsafe.SizeOf the managed one; both must
        // match for the structure to have one layout however it is passed. The generic method is
        // built by reflection because the type is known only at run time.
        Assert.Equal(size, (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(type).Invoke(null, null)!);
        Assert.All(fields, f => Assert.Equal(f.Offset, (int)Marshal.OffsetOf(type, f.Field)));
    }

    [Fact]
    public void The_request_codes_are_the_kernels()
    {
        // The two arrays are paired by position, so keep their order the same. Bits 16 to 29 of a
        // code hold the argument's size, which ties the codes to Layouts: 0xc0d05605 contains 0xd0
        // = 208, the size of Format, and 0xc0585609 contains 0x58 = 88, the size of Buffer.
        Assert.Equal(new nuint[] { 0x80685600, 0xc0405602, 0xc0d05605, 0xc0145608, 0xc0585609, 0xc058560f, 0xc0585611, 0x40045612, 0x40045613, 0xc0cc5616, 0xc02c564a },
            new[] { V4l2Native.QueryCap, V4l2Native.EnumFormat, V4l2Native.SetFormat, V4l2Native.RequestBuffers, V4l2Native.QueryBuffer, V4l2Native.QueueBuffer, V4l2Native.DequeueBuffer, V4l2Native.StreamOn, V4l2Native.StreamOff, V4l2Native.SetParameters, V4l2Native.EnumFrameSizes });
        Assert.Equal("YUYV", V4l2Native.FourCc(V4l2Native.PixelFormatYuyv));
        Assert.Equal("MJPG", V4l2Native.FourCc(V4l2Native.PixelFormatMjpeg));
    }

    [Fact]
    public void No_video_nodes_give_a_log_line_and_no_camera()
    {
        Assert.Empty(V4l2Camera.List(t.Log, folder));
        // An absent folder must give an empty list as well, not an exception.
        Assert.Empty(V4l2Camera.List(t.Log, Path.Combine(folder, "absent")));

        Assert.Contains($"no camera devices: nothing matches {Path.Combine(folder, "video*")}", t.Texts);
    }

    [Fact]
    public void A_node_that_is_no_video_device_and_nodes_that_fail_to_open_each_give_their_line_and_no_camera()
    {
        // Three different failures: video0 opens but is no V4L2 device, video1 is a link to
        // nothing, and video2 is a folder.
        File.CreateSymbolicLink(Path.Combine(folder, "video0"), "/dev/null");
        File.CreateSymbolicLink(Path.Combine(folder, "video1"), Path.Combine(folder, "unplugged"));
        Directory.CreateDirectory(Path.Combine(folder, "video2"));
        // This name also begins with "video", yet it must be passed over silently: the count of
        // exactly 3 lines below would catch a fourth.
        File.WriteAllText(Path.Combine(folder, "videos.txt"), "not a node");

        Assert.Empty(V4l2Camera.List(t.Log, folder));

        Assert.Contains(t.Texts, l => l.StartsWith("no camera from " + Path.Combine(folder, "video0"), StringComparison.Ordinal) && l.Contains("is not a V4L2 device"));
        Assert.Contains(t.Texts, l => l.StartsWith("no camera from " + Path.Combine(folder, "video1"), StringComparison.Ordinal) && l.Contains("cannot be opened"));
        Assert.Contains(t.Texts, l => l.StartsWith("no camera from " + Path.Combine(folder, "video2"), StringComparison.Ordinal) && l.Contains("cannot be opened"));
        Assert.Equal(3, t.Texts.Count(l => l.StartsWith("no camera from", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("/dev/null", "is not a V4L2 device")]
    [InlineData("/dev/video-that-was-unplugged", "cannot be opened")]
    public void A_device_that_fails_when_it_starts_playing_logs_an_error_and_the_feed_does_not_play(string path, string reason)
    {
        CameraSystem.Of(t.World).Devices = new[] { V4l2Camera.Device("Webcam", path) };
        using var feed = new CameraFeed(null, 1280, 720);

        feed.Play();
        // Running frames after Play also catches a feed that starts, or gets a texture, only some
        // frames later.
        t.Frames(3);

        Assert.False(feed.IsPlaying);
        Assert.Null(feed.Texture);
        Assert.Contains(t.Texts, l => l.StartsWith("the camera 'Webcam' cannot play:", StringComparison.Ordinal) && l.Contains(path) && l.Contains(reason));
    }

    [Fact]
    public void Without_a_device_the_machines_first_camera_is_the_sample_camera()
    {
        // The folder is empty, so no hardware camera comes before the built-in ones; the
        // comparison below also fixes their order.
        var devices = CameraDeviceLists.Machine(t.Log, Path.Combine(AppContext.BaseDirectory, "photos"), folder);

        Assert.Equal(new[] { CameraDeviceLists.SampleName, CameraDeviceLists.SyntheticFrontName }, devices.Select(d => d.Name));
        Assert.All(devices, d => Assert.True(d.IsFrontFacing));
    }
}
