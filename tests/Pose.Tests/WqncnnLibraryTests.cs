using System.Runtime.InteropServices;
using Pose;

namespace Pose.Tests;

/// <summary>The real library "wqncnn" with the real converted models on real photos: the RGBA frame (bottom
/// row first), the output block of 112 float32 values (two persons of 56: box of 5, then 17 × (x, y, score))
/// and the model paths. Coordinates are pixels of the frame as stored: y counts rows from the first (bottom)
/// row.</summary>
[Collection(nameof(NativeLibraryCollection))]
public sealed class WqncnnLibraryTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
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
    public void The_astronaut_is_found_at_its_checked_places_in_stored_pixels_and_nothing_else_is_written()
    {
        var output = Run(Photos.Frame(512, 512, (Photos.Astronaut, 0, 0)), 512, 512, maxPose: 2, extra: 32);

        Assert.InRange(output[4], 0.3f, 1f); // the person score
        foreach (var (k, x, y) in Photos.AstronautPlaces)
        {
            var (sx, sy) = Photos.Stored(x, y, 0, 0, 512);
            Assert.InRange(output[5 + (3 * k)], sx - 6, sx + 6);
            Assert.InRange(output[5 + (3 * k) + 1], sy - 6, sy + 6);
            Assert.InRange(output[5 + (3 * k) + 2], 0.5f, 1f);
        }

        // The box holds the face and shoulders, x1 <= x2 and y1 <= y2 in stored rows.
        Assert.True(output[0] < 113 && output[2] > 304, $"box x {output[0]}..{output[2]}");
        Assert.True(output[1] < 512 - 258 && output[3] > 512 - 100, $"box y {output[1]}..{output[3]}");
        Assert.All(output[56..], v => Assert.Equal(Sentinel, v)); // one person: the second block is left alone
    }

    [Theory]
    [InlineData(Photos.Astronaut)]
    [InlineData(Photos.Cameraman)]
    public void Each_photographed_person_alone_in_a_512_frame_is_reported(string photo)
    {
        // The man with the camera scores lowest of the fixtures (about 0.3): the threshold must keep him.
        var output = Run(Photos.Frame(512, 512, (photo, 0, 0)), 512, 512, maxPose: 2, extra: 0);
        Assert.Equal(1, CountPersons(output));
        Assert.InRange(output[4], 0.15f, 1f);
        Assert.InRange(output[5 + 2], 0.4f, 1f); // the nose is seen
    }

    [Theory]
    [InlineData(1280, 720, 384, 104)]
    [InlineData(720, 1280, 104, 384)]
    [InlineData(600, 512, 44, 0)]
    public void The_astronaut_is_found_in_frames_of_other_shapes(int width, int height, int left, int top)
    {
        // Each shape letterboxes into its own input: the face keeps its place within the coarser scale.
        var output = Run(Photos.Frame(width, height, (Photos.Astronaut, left, top)), width, height, maxPose: 2, extra: 0);

        Assert.Equal(1, CountPersons(output));
        foreach (var (k, x, y) in Photos.AstronautPlaces.Take(3))
        {
            var (sx, sy) = Photos.Stored(x, y, left, top, height);
            Assert.InRange(output[5 + (3 * k)], sx - 10, sx + 10);
            Assert.InRange(output[5 + (3 * k) + 1], sy - 10, sy + 10);
        }
    }

    [Theory]
    // The astronaut's elbows and the glove of her right hand (the left one is hidden behind the helmet),
    // which the first stage scores 0.03 to 0.28 and places 25 to 75 pixels off.
    [InlineData("astronaut", 7, 330, 420)]
    [InlineData("astronaut", 8, 50, 415)]
    [InlineData("astronaut", 10, 150, 492)]
    // The man with a camera in the middle band of a 16:9 camera: his right shoulder and elbow (first stage
    // 0.18 and 0.26).
    [InlineData("man with a camera in a 640x360 camera", 6, 90, 166)]
    [InlineData("man with a camera in a 640x360 camera", 8, 82, 310)]
    public void Keypoints_the_single_person_stage_places_better_stay_found(string picture, int k, float photoX, float photoY)
    {
        var (frame, width, height, scale, left, top) = CutOrWhole(picture);
        var output = Run(frame, width, height, maxPose: 1, extra: 0);

        var (x, y) = Photos.Stored((photoX * scale) + left, (photoY * scale) + top, 0, 0, height);
        Assert.InRange(output[5 + (3 * k) + 2], 0.3f, 1f);
        Assert.InRange(output[5 + (3 * k)], x - (20 * scale), x + (20 * scale));
        Assert.InRange(output[5 + (3 * k) + 1], y - (20 * scale), y + (20 * scale));
    }

    [Theory]
    // The astronaut as a 640x360 camera shows the square photo: its middle band, without the eyes, the arms
    // below the elbows' tops and everything from the hips down.
    [InlineData("astronaut in a 640x360 camera", new[] { 1, 2, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    [InlineData("astronaut cut below the shoulders", new[] { 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 })]
    [InlineData("man with a camera cut below the hips", new[] { 13, 14, 15, 16 })]
    public void Body_parts_outside_the_picture_never_score_0_3_or_more(string picture, int[] outside)
    {
        var (frame, width, height, _, _, _) = CutOrWhole(picture);
        var output = Run(frame, width, height, maxPose: 1, extra: 0);

        Assert.Equal(1, CountPersons(output));
        foreach (int k in outside)
        {
            Assert.True(output[5 + (3 * k) + 2] < 0.3f, $"keypoint {k} scores {output[5 + (3 * k) + 2]} at ({output[5 + (3 * k)]}, {output[5 + (3 * k) + 1]})");
        }

        // Nor does any keypoint placed outside the picture.
        for (int k = 0; k < 17; k++)
        {
            float x = output[5 + (3 * k)];
            float y = output[5 + (3 * k) + 1];
            if (x < 0 || x > width || y < 0 || y > height)
            {
                Assert.True(output[5 + (3 * k) + 2] < 0.3f, $"keypoint {k} at ({x}, {y}) scores {output[5 + (3 * k) + 2]}");
            }
        }
    }

    [Fact]
    public void A_frame_stored_top_row_first_is_read_with_flipY_0_and_reported_top_down()
    {
        var bottomFirst = Photos.Frame(512, 512, (Photos.Astronaut, 0, 0));
        var topFirst = new byte[bottomFirst.Length];
        for (int row = 0; row < 512; row++)
        {
            Array.Copy(bottomFirst, row * 512 * 4, topFirst, (511 - row) * 512 * 4, 512 * 4);
        }

        var output = Run(topFirst, 512, 512, maxPose: 1, extra: 0, flipY: 0);
        var (_, x, y) = Photos.AstronautPlaces[0];
        Assert.InRange(output[5], x - 6, x + 6);
        Assert.InRange(output[6], y - 6, y + 6);
    }

    [Theory]
    [InlineData("grey", 2, 0)]
    [InlineData("stick figures", 2, 0)]
    [InlineData("one photo", 2, 1)]
    [InlineData("two photos", 2, 2)]
    [InlineData("two photos", 1, 1)]
    [InlineData("two photos", 5, 2)]
    [InlineData("two photos", 0, 0)]
    [InlineData("two photos", -1, 0)]
    public void The_persons_in_view_are_reported_highest_score_first_up_to_the_asked_count_and_two(string picture, int maxPose, int reported)
    {
        var output = Run(Frame(picture), Width, Height, maxPose, extra: 0);
        Assert.Equal(reported, CountPersons(output));
        if (reported == 2)
        {
            Assert.True(output[4] >= output[60], $"scores {output[4]} then {output[60]}");
            var centres = new[] { (output[0] + output[2]) / 2, (output[56] + output[58]) / 2 }.Order().ToArray();
            Assert.InRange(centres[0], 100f, 612f); // the astronaut at 100..612
            Assert.InRange(centres[1], 668f, 1180f); // the man with the camera at 668..1180
        }
    }

    [Fact]
    public void Without_a_model_or_with_another_pixel_format_nothing_is_written()
    {
        var frame = Frame("one photo");
        Assert.Equal(0, CountPersons(Run(frame, Width, Height, 2, 0, format: 1)));
        WqncnnLibrary.stop_pose();
        Assert.Equal(0, CountPersons(Run(frame, Width, Height, 2, 0)));
    }

    [Theory]
    [InlineData("missing", -1)]
    [InlineData("not a model", -3)]
    [InlineData("cut short", -3)]
    [InlineData("the other model", -3)]
    public void Create_fails_on_a_missing_damaged_or_wrong_model_file_and_leaves_no_model(string damage, int result)
    {
        string folder = Path.Combine(world.World.Folders.Assets, "model");
        string multi = Path.Combine(folder, PoseWorld.MultiPoseModel);
        switch (damage)
        {
            case "missing":
                File.Delete(multi);
                break;
            case "not a model":
                File.WriteAllText(multi, "not a model");
                break;
            case "cut short":
                var bytes = File.ReadAllBytes(multi);
                File.WriteAllBytes(multi, bytes[..(bytes.Length / 2)]);
                break;
            default:
                File.Copy(Path.Combine(folder, PoseWorld.SinglePoseModel), multi, overwrite: true);
                break;
        }

        Assert.Equal(result, Create());
        Assert.True(Run(Frame("one photo"), Width, Height, 2, 0).All(v => v == Sentinel), "no model: nothing is written");
        Assert.Equal(-2, WqncnnLibrary.create_pose(IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, 0.5f, 0.5f));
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

    /// <summary>The test pictures at 1280 × 720: the two photos stand at (100, 104) and (668, 104).</summary>
    internal static byte[] Frame(string picture) => picture switch
    {
        "grey" => Photos.Frame(Width, Height),
        "stick figures" => Photos.LineFigures(Width, Height, 400, 880),
        "one photo" => Photos.Frame(Width, Height, (Photos.Astronaut, 384, 104)),
        "two photos" => Photos.Frame(Width, Height, (Photos.Astronaut, 100, 104), (Photos.Cameraman, 668, 104)),
        _ => throw new ArgumentException(picture),
    };

    /// <summary>The pictures of whole and cut-off persons: the frame, its size, and the photo's scale and
    /// picture position (left, top) in it.</summary>
    private static (byte[] Frame, int Width, int Height, float Scale, int Left, int Top) CutOrWhole(string picture) => picture switch
    {
        "astronaut" => (Photos.Frame(512, 512, (Photos.Astronaut, 0, 0)), 512, 512, 1, 0, 0),
        "astronaut in a 640x360 camera" => (Photos.ScaledFrame(640, 360, 1.25f, Photos.Astronaut, 0, -140), 640, 360, 1.25f, 0, -140),
        "man with a camera in a 640x360 camera" => (Photos.ScaledFrame(640, 360, 1.25f, Photos.Cameraman, 0, -140), 640, 360, 1.25f, 0, -140),
        "astronaut cut below the shoulders" => (Photos.Frame(512, 300, (Photos.Astronaut, 0, 0)), 512, 300, 1, 0, 0),
        "man with a camera cut below the hips" => (Photos.ScaledFrame(1280, 720, 1.71f, Photos.Cameraman, 200, 0), 1280, 720, 1.71f, 200, 0),
        _ => throw new ArgumentException(picture),
    };

    private static int CountPersons(float[] output) => output[2] != Sentinel ? (output[58] != Sentinel ? 2 : 1) : 0;

    private int Create()
    {
        string folder = Path.Combine(world.World.Folders.Assets, "model");
        var paths = PoseWorld.ModelFiles.Select(n => Marshal.StringToCoTaskMemUTF8(Path.Combine(folder, n))).ToArray();
        strings.AddRange(paths);
        return WqncnnLibrary.create_pose(paths[0], paths[1], paths[2], paths[3], 0.5f, 0.5f);
    }

    private static float[] Run(byte[] frame, int width, int height, int maxPose, int extra, int format = 2, int flipY = 1)
    {
        var output = Enumerable.Repeat(Sentinel, WqncnnLibrary.OutputValues + extra).ToArray();
        var data = GCHandle.Alloc(frame, GCHandleType.Pinned);
        var points = GCHandle.Alloc(output, GCHandleType.Pinned);
        try
        {
            WqncnnLibrary.run_pose(data.AddrOfPinnedObject(), width, height, format, maxPose, points.AddrOfPinnedObject(), flipY);
        }
        finally
        {
            data.Free();
            points.Free();
        }

        return output;
    }
}
