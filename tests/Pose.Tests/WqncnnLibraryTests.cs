using System.Runtime.InteropServices;
using Pose;

namespace Pose.Tests;

/// <summary>The buffers that cross into the native library: the RGBA frame (bottom row first), the output
/// block of 112 float32 values (two persons of 56: box of 5, then 17 × (x, y, score)) and the model paths.
/// Coordinates are pixels of the frame as stored: y counts rows from the first (bottom) row.</summary>
[Collection(nameof(NativeLibraryCollection))]
public sealed class WqncnnLibraryTests : IDisposable
{
    private const int Width = 320;
    private const int Height = 180;
    private const float Sentinel = -12345f;
    private readonly PoseWorld world = new();
    private readonly List<IntPtr> strings = new();

    public WqncnnLibraryTests() => Assert.Equal(0, Create());

    [Fact]
    public void The_output_block_has_two_persons_of_56_float32_values()
    {
        Assert.Equal(4, Marshal.SizeOf<float>());
        Assert.Equal(112, WqncnnLibrary.OutputValues);
        Assert.Equal(448, WqncnnLibrary.OutputValues * Marshal.SizeOf<float>());
        Assert.Equal(56, WqncnnLibrary.PersonValues);
        Assert.Equal(51, WqncnnLibrary.PointValues);
        Assert.Equal(17 * 3, WqncnnLibrary.PointValues);
    }

    [Fact]
    public void Persons_land_in_their_blocks_left_to_right_in_stored_rows_and_nothing_is_written_past_112_values()
    {
        var frame = Frames.WithRectangles(Width, Height, (200, 20, 40, 150), (30, 10, 50, 160));
        var output = Run(frame, maxPose: 2, extra: 32);

        Assert.Equal(new[] { 30f, 10f, 79f, 169f }, output[0..4]);
        Assert.Equal(new[] { 200f, 10f, 239f, 159f }, output[56..60]);
        Assert.Equal(1f, output[4], 3); // a filled rectangle fills its box
        for (int k = 0; k < 17; k++)
        {
            Assert.InRange(output[5 + (3 * k)], 30f, 79f);
            Assert.InRange(output[5 + (3 * k) + 1], 10f, 169f);
            Assert.Equal(0.9f, output[5 + (3 * k) + 2]);
        }

        // Stored bottom row first: the nose has a higher row than the ankles; the right shoulder is left of the left one.
        Assert.True(output[5 + 1] > output[5 + (3 * 15) + 1]);
        Assert.True(output[5 + (3 * 5)] < output[5 + (3 * 6)]);
        Assert.All(output[112..], v => Assert.Equal(Sentinel, v));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(5, 2)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void At_most_the_asked_persons_and_never_more_than_two_are_reported(int maxPose, int reported)
    {
        var frame = Frames.WithRectangles(Width, Height, (10, 10, 30, 100), (120, 10, 60, 100), (250, 10, 30, 100));
        var output = Run(frame, maxPose, extra: 0);
        Assert.Equal(reported, CountPersons(output));
        if (maxPose == 1)
        {
            Assert.Equal(120f, output[0]); // the largest person
        }
    }

    [Fact]
    public void Without_a_model_or_with_another_pixel_format_nothing_is_written()
    {
        var frame = Frames.WithRectangles(Width, Height, (10, 10, 30, 100));
        Assert.Equal(0, CountPersons(Run(frame, 2, 0, format: 1)));
        WqncnnLibrary.stop_pose();
        Assert.Equal(0, CountPersons(Run(frame, 2, 0)));
    }

    [Fact]
    public void Create_fails_when_a_model_file_is_missing()
    {
        WqncnnLibrary.stop_pose();
        File.Delete(Path.Combine(world.World.Folders.Assets, "model", "rtmpose_ncnn_t.param"));
        Assert.NotEqual(0, Create());
    }

    public void Dispose()
    {
        WqncnnLibrary.stop_pose();
        foreach (var s in strings)
        {
            Marshal.FreeCoTaskMem(s);
        }

        world.Dispose();
    }

    private static int CountPersons(float[] output) => output[2] != Sentinel ? (output[58] != Sentinel ? 2 : 1) : 0;

    private int Create()
    {
        string folder = Path.Combine(world.World.Folders.Assets, "model");
        var paths = PoseWorld.ModelFiles.Select(n => Marshal.StringToCoTaskMemUTF8(Path.Combine(folder, n))).ToArray();
        strings.AddRange(paths);
        return WqncnnLibrary.create_pose(paths[0], paths[1], paths[2], paths[3], 0.5f, 0.5f);
    }

    private static float[] Run(byte[] frame, int maxPose, int extra, int format = 2)
    {
        var output = Enumerable.Repeat(Sentinel, WqncnnLibrary.OutputValues + extra).ToArray();
        var data = GCHandle.Alloc(frame, GCHandleType.Pinned);
        var points = GCHandle.Alloc(output, GCHandleType.Pinned);
        try
        {
            WqncnnLibrary.run_pose(data.AddrOfPinnedObject(), Width, Height, format, maxPose, points.AddrOfPinnedObject(), 1);
        }
        finally
        {
            data.Free();
            points.Free();
        }

        return output;
    }
}
