using System.Runtime.InteropServices;
using Pose;

namespace Pose.Tests;

/// <summary>The buffers that cross into the native library "wqzoltai": the RGBA frame (bottom row first),
/// the caller's boxes (4 float32 each), the box output (480 float32), the keypoint output (5440 float32:
/// 80 entries of 17 × (x, y, unused, score)), the identifiers (80 int32) and the model paths.</summary>
[Collection(nameof(NativeLibraryCollection))]
public sealed class WqzoltaiLibraryTests : IDisposable
{
    private const int Width = 320;
    private const int Height = 180;
    private const float Sentinel = -12345f;
    private const int Extra = 16;
    private readonly PoseWorld world = new();
    private readonly List<IntPtr> strings = new();

    [Fact]
    public void The_output_buffers_are_1920_21760_and_320_bytes()
    {
        Assert.Equal(1920, WqzoltaiLibrary.BoxBufferValues * Marshal.SizeOf<float>());
        Assert.Equal(21760, WqzoltaiLibrary.PointBufferValues * Marshal.SizeOf<float>());
        Assert.Equal(320, WqzoltaiLibrary.Entries * Marshal.SizeOf<int>());
        Assert.Equal(WqzoltaiLibrary.Entries * WqzoltaiLibrary.EntryPointValues, WqzoltaiLibrary.PointBufferValues);
        Assert.Equal(17 * 4, WqzoltaiLibrary.EntryPointValues);
        Assert.Equal(96 * WqzoltaiLibrary.BoxValues, WqzoltaiLibrary.BoxBufferValues);
        Assert.Equal(8, Marshal.SizeOf<long>()); // the timestamp
    }

    [Fact]
    public void Persons_are_reported_left_to_right_with_identifiers_and_nothing_is_written_past_the_buffers()
    {
        Assert.Equal(0, Create(topN: 10));
        var frame = Frames.WithRectangles(Width, Height, (200, 20, 40, 150), (30, 10, 50, 160));
        var (boxes, points, ids, reported) = Run(frame);

        Assert.Equal(2, reported);
        Assert.Equal(new[] { 0, 1 }, ids[0..2]);
        Assert.All(ids[2..80], id => Assert.Equal(-1, id));
        Assert.Equal(new[] { 30f, 10f, 79f, 169f }, boxes[0..4]);
        Assert.Equal(new[] { 200f, 10f, 239f, 159f }, boxes[5..9]);
        for (int k = 0; k < 17; k++)
        {
            Assert.InRange(points[4 * k], 30f, 79f);
            Assert.InRange(points[(4 * k) + 1], 10f, 169f);
            Assert.Equal(0.9f, points[(4 * k) + 3]);
        }

        Assert.True(points[1] > points[(4 * 15) + 1]); // stored bottom row first: the nose above the ankles
        Assert.All(boxes[480..], v => Assert.Equal(Sentinel, v));
        Assert.All(points[5440..], v => Assert.Equal(Sentinel, v));
        Assert.All(ids[80..], v => Assert.Equal((int)Sentinel, v));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    public void At_most_top_n_persons_are_reported(int topN, int reported)
    {
        Assert.Equal(0, Create(topN));
        var frame = Frames.WithRectangles(Width, Height, (10, 10, 30, 100), (120, 10, 60, 100), (250, 10, 30, 100));
        var (_, _, ids, count) = Run(frame);
        Assert.Equal(reported, count);
        Assert.Equal(reported, ids.Take(80).Count(id => id >= 0));
    }

    [Fact]
    public void In_the_box_guided_mode_the_person_in_box_i_gets_identifier_i()
    {
        var inBoxes = new float[] { 0, 0, 5, 5, 190, 0, 319, 179, 20, 0, 100, 179 };
        var pinned = GCHandle.Alloc(inBoxes, GCHandleType.Pinned);
        try
        {
            Assert.Equal(0, Create(3, pinned.AddrOfPinnedObject()));
            var frame = Frames.WithRectangles(Width, Height, (200, 20, 40, 150), (30, 10, 50, 160));
            var (boxes, _, ids, reported) = Run(frame);
            Assert.Equal(2, reported);
            Assert.Equal(new[] { 1, 2, -1 }, ids[0..3]);
            Assert.Equal(200f, boxes[0]);
            Assert.Equal(30f, boxes[5]);
        }
        finally
        {
            pinned.Free();
        }

        Assert.Equal(0, Create(topN: 2)); // the library no longer reads the freed boxes
    }

    [Fact]
    public void A_missing_model_file_or_bad_arguments_fail_the_create_and_another_format_writes_nothing()
    {
        File.Delete(Path.Combine(world.World.Folders.Assets, "model", "mmPose.rknn"));
        Assert.Equal(-1, Create(2));
        Assert.Equal(-2, WqzoltaiLibrary.create_pose(IntPtr.Zero, IntPtr.Zero, 1, 3, 2));
        Assert.Equal(-2, WqzoltaiLibrary.create_pose_box(IntPtr.Zero, IntPtr.Zero, 1, 5, 2, IntPtr.Zero));

        PoseWorld.CopyModelInto(Path.Combine(world.World.Folders.Assets, "model"));
        Assert.Equal(0, Create(2));
        var (_, _, ids, reported) = Run(Frames.WithRectangles(Width, Height, (10, 10, 30, 100)), format: 1);
        Assert.True(reported < 0);
        Assert.All(ids, v => Assert.Equal((int)Sentinel, v));
    }

    public void Dispose()
    {
        foreach (var s in strings)
        {
            Marshal.FreeCoTaskMem(s);
        }

        world.Dispose();
    }

    private int Create(int topN, IntPtr inBoxes = default)
    {
        string folder = Path.Combine(world.World.Folders.Assets, "model");
        var paths = PoseWorld.RknnModelFiles.Select(n => Marshal.StringToCoTaskMemUTF8(Path.Combine(folder, n))).ToArray();
        strings.AddRange(paths);
        return inBoxes == IntPtr.Zero
            ? WqzoltaiLibrary.create_pose(paths[0], paths[1], 1, 3, topN)
            : WqzoltaiLibrary.create_pose_box(paths[0], paths[1], 1, 5, topN, inBoxes);
    }

    private static (float[] Boxes, float[] Points, int[] Ids, int Reported) Run(byte[] frame, int format = 2)
    {
        var boxes = Enumerable.Repeat(Sentinel, WqzoltaiLibrary.BoxBufferValues + Extra).ToArray();
        var points = Enumerable.Repeat(Sentinel, WqzoltaiLibrary.PointBufferValues + Extra).ToArray();
        var ids = Enumerable.Repeat((int)Sentinel, WqzoltaiLibrary.Entries + Extra).ToArray();
        var handles = new[]
        {
            GCHandle.Alloc(frame, GCHandleType.Pinned), GCHandle.Alloc(boxes, GCHandleType.Pinned),
            GCHandle.Alloc(points, GCHandleType.Pinned), GCHandle.Alloc(ids, GCHandleType.Pinned),
        };
        try
        {
            int reported = WqzoltaiLibrary.run_pose(handles[0].AddrOfPinnedObject(), Width, Height, format, 0,
                handles[1].AddrOfPinnedObject(), handles[2].AddrOfPinnedObject(), handles[3].AddrOfPinnedObject());
            return (boxes, points, ids, reported);
        }
        finally
        {
            foreach (var h in handles)
            {
                h.Free();
            }
        }
    }
}
