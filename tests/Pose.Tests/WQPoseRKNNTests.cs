/*
 * Runs WQPoseRKNN against the native library in its two modes: without boxes, where an entry keeps
 * its own index as slot, and guided by boxes of the game, where the identifier chooses the slot.
 * Some tests write straight into the arrays behind Outputs and call Parse, which checks the
 * mapping without a worker. The others send pictures through StartDetection and UpdateInputData
 * and wait for IsInput before reading. Filled reduces the slots to the indices in use.
 */
using System.Runtime.InteropServices;
using Engine;
using Pose;

namespace Pose.Tests;

[Collection(nameof(NativeLibraryCollection))]
public sealed class WQPoseRKNNTests
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>Boxes of a hosted game, pinned for as long as the library may read them; on dispose the
    /// library gets a model without boxes again, so no later test lets it read freed memory.</summary>
    private sealed class GameBoxes : IDisposable
    {
        /// <summary>
        /// Pinning keeps the garbage collector from moving the array, so the address given to the
        /// library stays valid until Free.
        /// </summary>
        private readonly GCHandle handle;

        public GameBoxes(params float[] values) => handle = GCHandle.Alloc(values, GCHandleType.Pinned);

        public IntPtr Address => handle.AddrOfPinnedObject();

        public void Dispose()
        {
            // The reset has to finish before the handle is freed. It stages and creates a model
            // itself and so needs a live PoseWorld, which is why tests declare the world before
            // the boxes: using variables are disposed in reverse order.
            using (var reset = new WQPoseRKNN())
            {
                reset.InitModel(Width, Height, 2, 0, IntPtr.Zero);
            }

            handle.Free();
        }
    }

    [Fact]
    public void InitModel_stages_both_files_and_creates_the_model_without_boxes()
    {
        using var world = new PoseWorld();
        using var pose = new WQPoseRKNN();
        pose.InitModel(Width, Height, 2, 3, IntPtr.Zero);

        Assert.True(pose.IsInput());
        string cache = world.World.Folders.Cache;
        var expected = PoseWorld.RknnModelFiles.Select(n => "File copied to: " + Path.Combine(cache, n))
            .Append("wq==========create_pose_RKNN: ").Append("wq==========create_pose_RKNN _ success ");
        Assert.Equal(expected, world.Texts);
    }

    [Fact]
    public void With_game_boxes_the_box_guided_create_is_used()
    {
        using var world = new PoseWorld();
        using var boxes = new GameBoxes(0, 0, 100, 179);
        using var pose = new WQPoseRKNN();
        pose.InitModel(Width, Height, 2, 1, boxes.Address);
        Assert.True(pose.IsInput());
        // The first two texts are the copy lines of the two model files. The word box in the
        // create line tells this mode from the plain one.
        Assert.Equal(new[] { "wq==========create_pose_RKNN box: ", "wq==========create_pose_RKNN _ success " }, world.Texts.Skip(2));
    }

    [Fact]
    public void A_missing_model_file_ends_the_staging_with_an_error_and_no_model()
    {
        using var world = new PoseWorld();
        File.Delete(Path.Combine(world.World.Folders.Assets, "model", PoseWorld.SinglePoseModel));
        using var pose = new WQPoseRKNN();
        pose.InitModel(Width, Height, 2, 2, IntPtr.Zero);
        Assert.False(pose.IsInput());
        Assert.Contains(world.Test.Log.Lines, l => l.Kind == LogKind.Error && l.Text.Contains(PoseWorld.SinglePoseModel, StringComparison.Ordinal));
        // The prefix covers both the plain and the box-guided create line, so no attempt at a
        // create may have been logged.
        Assert.DoesNotContain(world.Texts, t => t.StartsWith("wq==========create_pose_RKNN", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_model_fails_the_create_and_the_model_stays_missing()
    {
        using var world = new PoseWorld();
        File.WriteAllBytes(Path.Combine(world.World.Folders.Assets, "model", PoseWorld.MultiPoseModel), new byte[] { 8, 1, 18, 0 });
        using var pose = new WQPoseRKNN();
        pose.InitModel(Width, Height, 2, 2, IntPtr.Zero);
        Assert.True(pose.Staging.IsCompletedSuccessfully);
        Assert.False(pose.IsInput());
        // Here the create line is logged before the outcome is known and the success line after
        // it, so a failed create leaves the first without the second.
        Assert.Contains("wq==========create_pose_RKNN: ", world.Texts);
        Assert.DoesNotContain("wq==========create_pose_RKNN _ success ", world.Texts);
        var error = Assert.Single(world.Test.Log.Lines, l => l.Kind == LogKind.Error);
        Assert.Contains(Path.Combine(world.World.Folders.Cache, PoseWorld.MultiPoseModel), error.Text);
        Assert.Contains("damaged", error.Text);
    }

    [Fact]
    public void Entries_without_a_person_leave_their_slot_empty_and_entries_from_maxPose_on_are_ignored()
    {
        using var world = new PoseWorld();
        using var pose = new WQPoseRKNN();
        pose.InitModel(Width, Height, 2, 3, IntPtr.Zero);
        var (boxes, points, ids) = pose.Outputs;
        // An identifier of -1 marks an entry without a person. Entry 1 keeps it, and its slot must
        // stay null.
        Array.Fill(ids, -1);
        ids[0] = 0;
        // Without game boxes the identifier only says that a person is there: entry 2 goes to slot
        // 2 and not to 7. Entry 3 has a valid identifier but lies outside maxPose 3.
        ids[2] = 7;
        ids[3] = 3;
        for (int v = 0; v < 5; v++)
        {
            // Each entry takes 5 box values, so entry 2 starts at 2 * 5 = 10.
            boxes[10 + v] = 100 + v;
        }

        // An entry has 17 keypoints of 4 values, 68 in all, so this index is 136 + 64 = 200.
        points[(68 * 2) + (4 * 16)] = 11; // entry 2, keypoint 16: x, y, unused, score
        points[(68 * 2) + (4 * 16) + 1] = 12;
        points[(68 * 2) + (4 * 16) + 2] = 99;
        points[(68 * 2) + (4 * 16) + 3] = 0.5f;
        pose.Parse();

        var slots = pose.GetPeopleBoxList();
        Assert.Equal(new[] { true, false, true, false }, slots.Take(4).Select(s => s is not null));
        Assert.Equal(new[] { 100f, 101f, 102f, 103f, 104f }, slots[2]);
        // The slot keeps 3 values per keypoint, so keypoint 16 starts at 48. The unused 99 is left
        // out and the score moves up to third place.
        Assert.Equal(new[] { 11f, 12f, 0.5f }, pose.GetpeoplePointsList()[2]![48..51]);
        Assert.All(slots.Skip(3), Assert.Null);
    }

    [Fact]
    public void In_the_box_guided_mode_a_person_lands_in_the_slot_of_its_identifier_and_stale_slots_are_emptied()
    {
        using var world = new PoseWorld();
        // Forty values are ten boxes of four, matching the maxPose of 10 given below.
        using var game = new GameBoxes(new float[40]);
        using var pose = new WQPoseRKNN();
        pose.InitModel(Width, Height, 2, 10, game.Address);
        var (_, _, ids) = pose.Outputs;
        Array.Fill(ids, -1);
        ids[0] = 4;
        ids[1] = 12; // outside the slots: skipped
        pose.Parse();
        Assert.Equal(new[] { 4 }, Filled(pose));

        // The second result names only slot 1. Slot 4 must be cleared although no entry mentions
        // it, or a person who has left would stay visible.
        Array.Fill(ids, -1);
        ids[0] = 1;
        pose.Parse();
        Assert.Equal(new[] { 1 }, Filled(pose));
    }

    [Fact]
    public void The_worker_finds_the_frames_persons_and_a_later_empty_frame_empties_every_slot()
    {
        using var world = new PoseWorld();
        using var pose = new WQPoseRKNN();
        pose.InitModel(Width, Height, 2, 5, IntPtr.Zero);
        pose.StartDetection();
        pose.UpdateInputData(WqncnnLibraryTests.Frame("two photos"));
        Assert.True(SpinWait.SpinUntil(pose.IsInput, TimeSpan.FromSeconds(30)));
        Assert.Equal(new[] { 0, 1 }, Filled(pose));
        var centres = pose.GetPeopleBoxList().Take(2).Select(b => (b![0] + b[2]) / 2).Order().ToArray();
        Assert.InRange(centres[0], 100f, 612f);
        Assert.InRange(centres[1], 668f, 1180f);
        Assert.InRange(pose.GetpeoplePointsList()[1]![2], 0.3f, 1f); // the nose's score

        // The first result was read before this hand-off because the empty frame must set both
        // slots back to null, unlike the zeros the NCNN back end leaves.
        pose.UpdateInputData(WqncnnLibraryTests.Frame("grey"));
        Assert.True(SpinWait.SpinUntil(pose.IsInput, TimeSpan.FromSeconds(30)));
        pose.Stopdet();
        Assert.Empty(Filled(pose));
    }

    [Fact]
    public void In_the_box_guided_mode_the_worker_puts_the_person_of_each_game_box_in_its_slot()
    {
        using var world = new PoseWorld();
        // Three boxes of x1, y1, x2, y2: a corner without a person, then the left and the right
        // photo. Slot 0 must therefore stay empty while 1 and 2 are filled.
        using var game = new GameBoxes(0, 0, 60, 60, 100, 104, 612, 616, 668, 104, 1180, 616);
        using var pose = new WQPoseRKNN();
        pose.InitModel(Width, Height, 2, 3, game.Address);
        pose.StartDetection();
        pose.UpdateInputData(WqncnnLibraryTests.Frame("two photos"));
        Assert.True(SpinWait.SpinUntil(pose.IsInput, TimeSpan.FromSeconds(30)));
        pose.Stopdet();

        Assert.Equal(new[] { 1, 2 }, Filled(pose));
        Assert.Equal(new[] { 100f, 104f, 612f, 616f }, pose.GetPeopleBoxList()[1]![0..4]);
        Assert.Equal(new[] { 668f, 104f, 1180f, 616f }, pose.GetPeopleBoxList()[2]![0..4]);
    }

    /// <summary>
    /// A slot counts as filled if either its box or its points are present, so an empty result
    /// proves that both lists were cleared.
    /// </summary>
    private static int[] Filled(WQPoseRKNN pose) =>
        Enumerable.Range(0, WQPoseBase.SlotCount)
            .Where(i => pose.GetPeopleBoxList()[i] is not null || pose.GetpeoplePointsList()[i] is not null).ToArray();
}
