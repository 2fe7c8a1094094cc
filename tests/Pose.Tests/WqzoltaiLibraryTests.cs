/*
 * Checks a native pose library through its create and run calls, feeding it frames made from test
 * photos and reading back boxes, keypoints and identifiers. Create must succeed first, because run
 * works with the model it loaded; the library keeps that model, and which person holds which
 * identifier, from one run to the next. Run pins the frame and three output arrays for a single
 * native call, then returns the arrays with the call's result, where a negative number means
 * failure. The arrays are prefilled with a sentinel and made longer than needed, so a test can
 * tell untouched elements from written ones.
 */
using System.Runtime.InteropServices;
using Pose;

namespace Pose.Tests;

/// <summary>The real library "wqzoltai" with the real converted models on real photos: the RGBA frame (bottom
/// row first), the caller's boxes (4 float32 each: x1, y1, x2, y2 in stored pixels), the box output (480
/// float32), the keypoint output (5440 float32: 80 entries of 17 × (x, y, unused, score)), the identifiers
/// (80 int32) and the model paths.</summary>
[Collection(nameof(NativeLibraryCollection))]
public sealed class WqzoltaiLibraryTests : IDisposable
{
    /// <summary>
    /// Run passes this size with whatever frame it is given, so a frame must hold 1280 × 720 × 4
    /// bytes.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Cast to int this is exactly -12345, so the same constant marks the identifier buffer too,
    /// and it differs from the -1 of an unused entry.
    /// </summary>
    private const float Sentinel = -12345f;
    /// <summary>
    /// Elements added behind each output buffer; a write past the documented end lands here and
    /// shows as a lost sentinel.
    /// </summary>
    private const int Extra = 16;
    private readonly PoseWorld world = new();
    /// <summary>
    /// Unmanaged copies of the model paths, which the garbage collector does not free; Dispose
    /// releases them.
    /// </summary>
    private readonly List<IntPtr> strings = new();

    [Fact]
    public void The_output_buffers_are_1920_21760_and_320_bytes()
    {
        // 480 floats of 4 bytes. At 5 values a box this has room for 96 boxes, although the other
        // two outputs have 80 entries.
        Assert.Equal(1920, WqzoltaiLibrary.BoxBufferValues * Marshal.SizeOf<float>());
        Assert.Equal(21760, WqzoltaiLibrary.PointBufferValues * Marshal.SizeOf<float>());
        Assert.Equal(320, WqzoltaiLibrary.Entries * Marshal.SizeOf<int>());
        Assert.Equal(WqzoltaiLibrary.Entries * WqzoltaiLibrary.EntryPointValues, WqzoltaiLibrary.PointBufferValues);
        Assert.Equal(17 * 4, WqzoltaiLibrary.EntryPointValues);
        Assert.Equal(96 * WqzoltaiLibrary.BoxValues, WqzoltaiLibrary.BoxBufferValues);
        Assert.Equal(8, Marshal.SizeOf<long>()); // the timestamp
    }

    [Fact]
    public void Two_persons_are_reported_highest_score_first_with_identifiers_and_nothing_is_written_past_the_buffers()
    {
        Assert.Equal(0, Create(topN: 10));
        var (boxes, points, ids, reported) = Run(WqncnnLibraryTests.Frame("two photos"));

        Assert.Equal(2, reported);
        // Sorted, because this test fixes which identifiers are given out but not which person
        // gets 0.
        Assert.Equal(new[] { 0, 1 }, ids[0..2].Order());
        Assert.All(ids[2..80], id => Assert.Equal(-1, id));
        // A box entry is 5 values with the score last, so the scores of the first two entries are
        // at 4 and 9.
        Assert.True(boxes[4] >= boxes[9], $"scores {boxes[4]} then {boxes[9]}");
        for (int j = 0; j < 2; j++)
        {
            Assert.True(boxes[5 * j] <= boxes[(5 * j) + 2] && boxes[(5 * j) + 1] <= boxes[(5 * j) + 3]);
            Assert.InRange(points[(68 * j) + 3], 0.3f, 1f); // the nose's score
            Assert.Equal(0f, points[(68 * j) + 2]); // the unused third value
            // An entry is 68 values, 4 per keypoint, so this compares the y of keypoint 0 with the
            // y of keypoint 11. Rows count from the bottom, so the higher body part has the larger
            // y.
            Assert.True(points[(68 * j) + 1] > points[(68 * j) + (4 * 11) + 1], "stored bottom row first: the nose above the waist");
        }

        // The indexes from here on are the extra elements behind each buffer's documented length.
        Assert.All(boxes[480..], v => Assert.Equal(Sentinel, v));
        Assert.All(points[5440..], v => Assert.Equal(Sentinel, v));
        Assert.All(ids[80..], v => Assert.Equal((int)Sentinel, v));
    }

    [Fact]
    public void A_person_keeps_its_identifier_while_moving_a_little_and_a_newcomer_takes_the_lowest_free_one()
    {
        Assert.Equal(0, Create(topN: 10));
        // The astronaut's box centre is near x = 356, left of the middle at 640, which is how
        // IdsByPerson names her.
        Assert.Equal(new Dictionary<string, int> { ["astronaut"] = 0 }, IdsByPerson(Run(Photos.Frame(Width, Height, (Photos.Astronaut, 100, 104)))));

        // The man comes in (scoring higher, so reported first) and the astronaut moves a little: she keeps 0.
        var both = Run(Photos.Frame(Width, Height, (Photos.Astronaut, 124, 96), (Photos.Cameraman, 668, 104)));
        Assert.Equal(new Dictionary<string, int> { ["astronaut"] = 0, ["man"] = 1 }, IdsByPerson(both));
        // The first entry carries identifier 1, so identifiers follow the person and not the place
        // in the score order.
        Assert.Equal(1, both.Ids[0]);

        // With the astronaut gone the man keeps 1 and does not slide down to the free 0; she takes
        // 0 again when she returns.
        Assert.Equal(new Dictionary<string, int> { ["man"] = 1 }, IdsByPerson(Run(Photos.Frame(Width, Height, (Photos.Cameraman, 650, 112)))));
        var back = Run(Photos.Frame(Width, Height, (Photos.Astronaut, 100, 104), (Photos.Cameraman, 650, 112)));
        Assert.Equal(new Dictionary<string, int> { ["astronaut"] = 0, ["man"] = 1 }, IdsByPerson(back));
        Assert.All(back.Ids[2..80], id => Assert.Equal(-1, id));
    }

    /// <summary>
    /// With two persons in view, a limit of 3 still gives 2, and a limit of 0 is a valid create
    /// that reports nobody.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(0, 0)]
    public void At_most_top_n_persons_are_reported(int topN, int reported)
    {
        Assert.Equal(0, Create(topN));
        var (_, _, ids, count) = Run(WqncnnLibraryTests.Frame("two photos"));
        Assert.Equal(reported, count);
        // Counts the used entries a second way: unused ones hold -1, so the non-negative
        // identifiers must match the returned number.
        Assert.Equal(reported, ids.Take(80).Count(id => id >= 0));
    }

    [Theory]
    [InlineData("grey")]
    [InlineData("stick figures")]
    public void Pictures_without_a_person_report_nobody(string picture)
    {
        Assert.Equal(0, Create(topN: 5));
        var (_, _, ids, reported) = Run(WqncnnLibraryTests.Frame(picture));
        // Zero, not a negative number: the run worked and found nobody, so it also overwrote the
        // identifiers with -1.
        Assert.Equal(0, reported);
        Assert.All(ids[0..80], id => Assert.Equal(-1, id));
    }

    /// <summary>
    /// The library keeps the address of the box array, not just its values at create time. The
    /// array therefore stays pinned across both runs, and the test changes it in place between
    /// them.
    /// </summary>
    [Fact]
    public void In_the_box_guided_mode_the_person_in_box_i_gets_identifier_i_and_the_boxes_are_read_at_every_inference()
    {
        // Stored pixels: the astronaut covers x 100..612, the man 668..1180, both rows 104..616 of the frame.
        var inBoxes = new float[]
        {
            0, 0, 60, 60, // background only
            668, 104, 1180, 616, // the man
            100, 104, 612, 616, // the astronaut
            float.NaN, 0, 100, 100, // not a box
            700, 300, 700, 500, // empty
        };
        var pinned = GCHandle.Alloc(inBoxes, GCHandleType.Pinned);
        try
        {
            Assert.Equal(0, Create(5, pinned.AddrOfPinnedObject()));
            var frame = WqncnnLibraryTests.Frame("two photos");
            var (boxes, points, ids, reported) = Run(frame);
            Assert.Equal(2, reported);
            // Entries are packed: boxes 0, 3 and 4 give none, so the first entry belongs to box 1
            // and the second to box 2.
            Assert.Equal(new[] { 1, 2, -1 }, ids[0..3]);
            // The reported box repeats the caller's own coordinates. Entries are 5 apart, so the
            // second one starts at index 5.
            Assert.Equal(new[] { 668f, 104f, 1180f, 616f }, boxes[0..4]);
            Assert.Equal(new[] { 100f, 104f, 612f, 616f }, boxes[5..9]);
            var (noseX, noseY) = Photos.Stored(224, 122, 100, 104, Height);
            Assert.InRange(points[68], noseX - 12, noseX + 12); // entry 1 is the astronaut: her nose
            Assert.InRange(points[69], noseY - 12, noseY + 12);

            // The game moves its boxes: box 0 now holds the astronaut, box 1 nobody.
            new float[] { 100, 104, 612, 616, 0, 0, 60, 60 }.CopyTo(inBoxes, 0);
            (_, _, ids, reported) = Run(frame);
            Assert.Equal(2, reported);
            // Only the first 8 floats were replaced, so box 2 still surrounds the astronaut. She
            // is reported for box 0 and again for box 2.
            Assert.Equal(new[] { 0, 2, -1 }, ids[0..3]);
        }
        finally
        {
            // From here the address the library was given is no longer valid, so no run may come
            // before the create below.
            pinned.Free();
        }

        Assert.Equal(0, Create(topN: 2)); // the library no longer reads the freed boxes
    }

    [Fact]
    public void A_missing_or_damaged_model_or_bad_arguments_fail_the_create_and_leave_no_model()
    {
        string folder = Path.Combine(world.World.Folders.Assets, "model");
        File.Delete(Path.Combine(folder, PoseWorld.SinglePoseModel));
        Assert.Equal(-1, Create(2));
        File.WriteAllText(Path.Combine(folder, PoseWorld.SinglePoseModel), "not a model");
        // The file exists but cannot be read as a model, which gives -3, where a missing file
        // gives -1.
        Assert.Equal(-3, Create(2));
        var (_, _, ids, reported) = Run(WqncnnLibraryTests.Frame("one photo"));
        Assert.True(reported < 0);
        // Covers the whole array: a failed run does not even write the -1 of unused entries.
        Assert.All(ids, v => Assert.Equal((int)Sentinel, v));

        Assert.Equal(-2, WqzoltaiLibrary.create_pose(IntPtr.Zero, IntPtr.Zero, 1, 3, 2));
        Assert.Equal(-2, WqzoltaiLibrary.create_pose_box(IntPtr.Zero, IntPtr.Zero, 1, 5, 2, IntPtr.Zero));
        // Puts good model files back, so that the next -2 can only come from the negative count.
        PoseWorld.CopyModelInto(folder);
        Assert.Equal(-2, Create(-1));

        // A create with good files and arguments works after the failures, so the negative result
        // that follows is due to the pixel format.
        Assert.Equal(0, Create(2));
        (_, _, ids, reported) = Run(WqncnnLibraryTests.Frame("one photo"), format: 1);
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

    /// <summary>The identifiers by person: the one left of the frame's middle is the astronaut.</summary>
    private static Dictionary<string, int> IdsByPerson((float[] Boxes, float[] Points, int[] Ids, int Reported) run)
    {
        // Add throws on a repeated key, so two entries on the same side of the frame fail the
        // test. A failed run has a negative count and gives an empty dictionary.
        var byPerson = new Dictionary<string, int>();
        for (int j = 0; j < run.Reported; j++)
        {
            float centre = (run.Boxes[5 * j] + run.Boxes[(5 * j) + 2]) / 2;
            byPerson.Add(centre < Width / 2 ? "astronaut" : "man", run.Ids[j]);
        }

        return byPerson;
    }

    /// <summary>
    /// Leaving out the boxes selects the plain mode; a non-zero address selects the box-guided one,
    /// and the caller must keep that memory pinned for as long as runs may read it.
    /// </summary>
    private int Create(int topN, IntPtr inBoxes = default)
    {
        string folder = Path.Combine(world.World.Folders.Assets, "model");
        // ToArray makes the query run once. Enumerating it again would allocate a second set of
        // strings that nobody frees.
        var paths = PoseWorld.RknnModelFiles.Select(n => Marshal.StringToCoTaskMemUTF8(Path.Combine(folder, n))).ToArray();
        // Recorded before the native call, so the strings are freed even when the create fails.
        strings.AddRange(paths);
        return inBoxes == IntPtr.Zero
            ? WqzoltaiLibrary.create_pose(paths[0], paths[1], 1, 3, topN)
            : WqzoltaiLibrary.create_pose_box(paths[0], paths[1], 1, 5, topN, inBoxes);
    }

    /// <summary>
    /// Hands back the buffers whether or not the run succeeded, so callers must look at Reported
    /// before reading them as results.
    /// </summary>
    private static (float[] Boxes, float[] Points, int[] Ids, int Reported) Run(byte[] frame, int format = 2)
    {
        var boxes = Enumerable.Repeat(Sentinel, WqzoltaiLibrary.BoxBufferValues + Extra).ToArray();
        var points = Enumerable.Repeat(Sentinel, WqzoltaiLibrary.PointBufferValues + Extra).ToArray();
        var ids = Enumerable.Repeat((int)Sentinel, WqzoltaiLibrary.Entries + Extra).ToArray();
        // Pinned so that the garbage collector cannot move the arrays while native code reads and
        // writes through their addresses.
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
