using Engine;
using Pose;
using Tests;

namespace Pose.Tests;

[Collection(nameof(NativeLibraryCollection))]
public sealed class WQPoseNCNNTests
{
    /// <summary>
    /// With 4 bytes per pixel a frame of this size is 1280 × 720 × 4 = 3,686,400 bytes, the length
    /// handed to UpdateInputData.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>
    /// The test runs no world frame, so the copies and the create must both happen inside InitModel
    /// for these checks to hold.
    /// </summary>
    [Fact]
    public void First_start_stages_the_four_files_then_creates_the_model_before_InitModel_returns()
    {
        // Disposal runs in reverse order of declaration, so the back-end is released while its
        // world still exists.
        using var world = new PoseWorld();
        using var pose = new WQPoseNCNN();
        pose.InitModel(Width, Height, 2, 1, IntPtr.Zero);

        Assert.True(pose.IsInput());
        string cache = world.World.Folders.Cache;
        var expected = PoseWorld.ModelFiles.Select(n => "File copied to: " + Path.Combine(cache, n))
            .Append("wq==========create_pose_NCNN: ");
        // The whole log is compared, so a changed staging order or one extra line fails the test.
        Assert.Equal(expected, world.Texts);
        Assert.All(PoseWorld.ModelFiles, n => Assert.True(File.Exists(Path.Combine(cache, n))));
        pose.Stopdet();
    }

    /// <summary>
    /// The cache is filled with byte-for-byte copies first. The create line standing alone in the
    /// log shows that a matching file is neither copied again nor reported.
    /// </summary>
    [Fact]
    public void A_later_start_keeps_the_staged_files_that_are_the_programs_copy()
    {
        using var world = new PoseWorld();
        PoseWorld.CopyModelInto(world.World.Folders.Cache);

        using var pose = new WQPoseNCNN();
        pose.InitModel(Width, Height, 2, 1, IntPtr.Zero);

        Assert.True(pose.IsInput());
        Assert.Equal(new[] { "wq==========create_pose_NCNN: " }, world.Texts);
        pose.Stopdet();
    }

    /// <summary>
    /// Each row names the staged file to damage, the kind of damage, and a piece of text the error
    /// must contain. A wrong length is reported by its byte count; the rows that keep the right
    /// length can be told only by the SHA-256.
    /// </summary>
    [Theory]
    [InlineData(PoseWorld.MultiPoseModel, "truncated", "bytes, not")]
    [InlineData(PoseWorld.MultiPoseModel, "random", "SHA-256")]
    [InlineData(PoseWorld.MultiPoseModel, "empty", "empty")]
    [InlineData(PoseWorld.MultiPoseModel, "the other model", "bytes, not")]
    [InlineData(PoseWorld.SinglePoseModel, "dangling link", "dangling symbolic link")]
    [InlineData(PoseWorld.SinglePoseModel, "link to a file elsewhere", "symbolic link")]
    [InlineData("movenet-multipose.txt", "edited", "SHA-256")]
    [InlineData(PoseWorld.MultiPoseModel, "folder holding a file and links out", "a folder")]
    public void A_staged_file_that_is_not_the_programs_copy_is_reported_and_staged_again_never_through_a_link(string name, string damage, string reason)
    {
        using var world = new PoseWorld();
        string cache = world.World.Folders.Cache;
        PoseWorld.CopyModelInto(cache);
        string staged = Path.Combine(cache, name);
        byte[] own = File.ReadAllBytes(Path.Combine(PoseWorld.ShippedModelFolder, name));
        string elsewhere = Path.Combine(world.Test.Root, "elsewhere.bin");
        File.WriteAllText(elsewhere, "not to be written");
        // The path has to be free, because a link or a folder cannot be created where a file still
        // stands.
        File.Delete(staged);
        switch (damage)
        {
            case "truncated":
                File.WriteAllBytes(staged, own[..(own.Length / 2)]);
                break;
            case "random":
                // The noise has the right length, so a length check alone would let it pass. The
                // fixed seed gives the same bytes on each run.
                var noise = new byte[own.Length];
                new Random(1).NextBytes(noise);
                File.WriteAllBytes(staged, noise);
                break;
            case "empty":
                File.WriteAllBytes(staged, []);
                break;
            case "the other model":
                File.Copy(Path.Combine(PoseWorld.ShippedModelFolder, PoseWorld.SinglePoseModel), staged);
                break;
            case "dangling link":
                File.CreateSymbolicLink(staged, Path.Combine(world.Test.Root, "nothing.onnx"));
                break;
            case "link to a file elsewhere":
                // The link leads to a real file, so a copy written through it would change that
                // file's text, which is compared at the end.
                File.CreateSymbolicLink(staged, elsewhere);
                break;
            case "folder holding a file and links out":
                // Were a link followed, the removal would empty the file elsewhere or the test's whole root.
                Directory.CreateDirectory(Path.Combine(staged, "sub"));
                File.WriteAllBytes(Path.Combine(staged, "weights.bin"), own);
                File.CreateSymbolicLink(Path.Combine(staged, "sub", "elsewhere.bin"), elsewhere);
                Directory.CreateSymbolicLink(Path.Combine(staged, "sub", "root"), world.Test.Root);
                break;
            default:
                // Adding one byte at the end and dropping the first keeps the length but shifts
                // the content: "abc" would become "abcx" and then "bcx". Only the hash can notice
                // this edit.
                File.WriteAllBytes(staged, own);
                File.AppendAllText(staged, "x");
                File.WriteAllBytes(staged, File.ReadAllBytes(staged)[1..]);
                break;
        }

        using var pose = new WQPoseNCNN();
        pose.InitModel(Width, Height, 2, 1, IntPtr.Zero);

        var error = Assert.Single(world.Test.Log.Lines, l => l.Kind == LogKind.Error);
        Assert.Contains(staged, error.Text);
        Assert.Contains(reason, error.Text);
        // The skipped first line is the error. After it comes a single copy line, so the three
        // undamaged files were left as they were.
        Assert.Equal(new[] { "File copied to: " + staged, "wq==========create_pose_NCNN: " }, world.Texts.Skip(1));
        Assert.True(pose.IsInput());
        // Comparing bytes is not enough, since reading follows links; the staged path must itself
        // be a plain file.
        Assert.Null(new FileInfo(staged).LinkTarget);
        Assert.Equal(own, File.ReadAllBytes(staged));
        Assert.Equal("not to be written", File.ReadAllText(elsewhere));
        Assert.False(File.Exists(Path.Combine(world.Test.Root, "nothing.onnx")));
        Assert.Equal(PoseWorld.ModelFiles.Order(), Directory.GetFileSystemEntries(cache).Select(Path.GetFileName).Order()); // nothing left beside them
        pose.Stopdet();
    }

    /// <summary>
    /// Here the folder cannot be cleared away, so staging must give up, in contrast to the
    /// removable folder of the test above. The model is not created even though the other three
    /// files are in place.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_folder_in_place_of_a_staged_file_that_cannot_be_removed_ends_the_staging_with_an_error_that_says_why()
    {
        using var world = new PoseWorld();
        string cache = world.World.Folders.Cache;
        PoseWorld.CopyModelInto(cache);
        string staged = Path.Combine(cache, PoseWorld.SinglePoseModel);
        File.Delete(staged);
        string planted = Path.Combine(staged, "held", "weights.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(planted)!);
        File.WriteAllText(planted, "planted");
        // Declared between the world and the back-end, so the hold on the file ends after the
        // back-end is disposed and before the world is.
        using var unremovable = new UnremovableFile(planted);

        using var pose = new WQPoseNCNN();
        pose.InitModel(Width, Height, 2, 1, IntPtr.Zero);

        Assert.True(pose.Staging.IsCompleted);
        Assert.False(pose.IsInput());
        // Single over all lines, not just errors, also rules out a copy line and the create line.
        var error = Assert.Single(world.Test.Log.Lines);
        Assert.Equal(LogKind.Error, error.Kind);
        Assert.StartsWith($"the pose model staging failed: the pose model file {staged} cannot be staged: a folder stands in its place and cannot be removed (", error.Text);
        Assert.Contains(planted, error.Text); // the system's reason names what stays
        Assert.DoesNotContain("staged again", error.Text);
        Assert.True(File.Exists(planted));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(cache), e => e.EndsWith(".part", StringComparison.Ordinal));
        pose.Stopdet();
    }

    /// <summary>
    /// A file counts as left over when it is named as a dot, one of the four model file names, a
    /// dot, 32 lower-case hex digits and ".part", and is neither recent nor held open. The kept
    /// files each break one of these conditions.
    /// </summary>
    [Fact]
    public void Partial_files_that_a_killed_staging_left_go_when_the_staging_starts_but_not_one_still_being_written()
    {
        using var world = new PoseWorld();
        string cache = world.World.Folders.Cache;
        PoseWorld.CopyModelInto(cache);
        string elsewhere = Path.Combine(world.Test.Root, "elsewhere.bin");
        File.WriteAllText(elsewhere, "not to be removed");
        var earlier = DateTime.UtcNow.AddHours(-1);
        string Plant(string file, string? linkTo = null, bool recent = false)
        {
            string path = Path.Combine(cache, file);
            if (linkTo is null)
            {
                File.WriteAllBytes(path, new byte[4096]);
            }
            else
            {
                File.CreateSymbolicLink(path, linkTo);
            }

            // Only plain files are dated back an hour. The two planted links stay fresh and are
            // still expected to go.
            if (!recent && linkTo is null)
            {
                File.SetLastWriteTimeUtc(path, earlier);
            }

            return path;
        }

        // The "N" format gives 32 lower-case hex digits without dashes.
        string Hex() => Guid.NewGuid().ToString("N");
        string[] stale =
        {
            Plant($".{PoseWorld.MultiPoseModel}.{Hex()}.part"),
            Plant($".{PoseWorld.MultiPoseModel}.{Hex()}.part", linkTo: elsewhere),
            Plant($".movenet-lightning.txt.{Hex()}.part", linkTo: Path.Combine(world.Test.Root, "nothing")),
        };
        string held = Plant($".{PoseWorld.SinglePoseModel}.{Hex()}.part"); // a staging of another process writes it
        // In order, these are kept for being locked, being recent, naming a file that is not
        // staged, having too short an id, having upper-case digits, and lacking the leading dot.
        string[] kept =
        {
            held,
            Plant($".movenet-multipose.txt.{Hex()}.part", recent: true), // created, and not yet locked, by such a staging
            Plant($".other.onnx.{Hex()}.part"),
            Plant($".{PoseWorld.MultiPoseModel}.1234.part"),
            Plant($".{PoseWorld.MultiPoseModel}.{Hex().ToUpperInvariant()}.part"),
            Plant($"{PoseWorld.MultiPoseModel}.{Hex()}.part"),
        };
        // The name and the age both match, but this is a folder, and the clean-up must leave
        // folders alone.
        string folder = Path.Combine(cache, $".{PoseWorld.MultiPoseModel}.{Hex()}.part");
        Directory.CreateDirectory(folder);
        Directory.SetLastWriteTimeUtc(folder, earlier);

        // FileShare.None makes the staging's own attempt to open the file fail, as it would while
        // another process is writing it. The stream must stay open until InitModel has returned.
        using (new FileStream(held, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            using var pose = new WQPoseNCNN();
            pose.InitModel(Width, Height, 2, 1, IntPtr.Zero);
            Assert.True(pose.IsInput());
            pose.Stopdet();
        }

        // LinkTarget reads the link itself, so a link that was left behind is noticed whatever it
        // points to.
        Assert.All(stale, f => Assert.False(File.Exists(f) || new FileInfo(f).LinkTarget is not null, f));
        Assert.All(stale, f => Assert.Contains($"removed the partial file {f} of an earlier run", world.Texts));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
        Assert.True(Directory.Exists(folder));
        Assert.Equal("not to be removed", File.ReadAllText(elsewhere));
        Assert.Contains(world.Texts, t => t.StartsWith($"the partial file {held} is left: ", StringComparison.Ordinal));
        Assert.Equal("wq==========create_pose_NCNN: ", world.Texts[^1]);
        Assert.DoesNotContain(world.Test.Log.Lines, l => l.Kind == LogKind.Error);
    }

    /// <summary>
    /// A raw line break in a path would split one log entry in two and let the second half pass for
    /// an entry of its own. The staging is called directly with a single file, so no model is
    /// created.
    /// </summary>
    [Fact]
    public async Task Paths_in_the_staging_log_lines_have_their_control_characters_written_out()
    {
        using var world = new PoseWorld();
        string cache = Path.Combine(world.Test.Root, "line\n[Error] break");
        Directory.CreateDirectory(cache);
        string staged = Path.Combine(cache, "movenet-multipose.txt");
        File.WriteAllBytes(staged, []);

        await ModelStaging.StageAsync(PoseWorld.ShippedModelFolder, cache, ["movenet-multipose.txt"], world.Test.Log);

        // This is the path as logged, with a backslash and an n; the folder on disk has a real
        // line break in its name.
        string written = Path.Combine(world.Test.Root, "line\\n[Error] break", "movenet-multipose.txt");
        Assert.Equal(2, world.Texts.Count);
        Assert.StartsWith($"the staged pose model file {written} is not the program's copy (empty, ", world.Texts[0]);
        Assert.Equal("File copied to: " + written, world.Texts[1]);
    }

    /// <summary>
    /// The damage is in the world's assets, the very source the staging compares with, so all four
    /// files are staged without complaint and only the create can fail.
    /// </summary>
    [Fact]
    public void A_damaged_model_of_the_programs_own_fails_the_create_with_an_error_naming_the_files_and_the_model_stays_missing()
    {
        using var world = new PoseWorld();
        File.WriteAllBytes(Path.Combine(world.World.Folders.Assets, "model", PoseWorld.MultiPoseModel), new byte[] { 8, 1, 18, 0 });

        using var pose = new WQPoseNCNN();
        pose.InitModel(Width, Height, 2, 1, IntPtr.Zero);
        pose.StartDetection();

        // The failed create is reported through the log and does not fault the staging task.
        Assert.True(pose.Staging.IsCompletedSuccessfully);
        Assert.False(pose.IsInput());
        pose.UpdateInputData(WqncnnLibraryTests.Frame("one photo"));
        Assert.Equal(4, world.Texts.Count(t => t.StartsWith("File copied to: ", StringComparison.Ordinal)));
        Assert.DoesNotContain("wq==========create_pose_NCNN: ", world.Texts);
        var error = Assert.Single(world.Test.Log.Lines, l => l.Kind == LogKind.Error);
        Assert.Contains(Path.Combine(world.World.Folders.Cache, PoseWorld.MultiPoseModel), error.Text);
        Assert.Contains("damaged", error.Text);
        pose.Stopdet();
        // Null slots mean that nothing was ever stored: the frame handed over without a model was
        // ignored.
        Assert.All(pose.GetPeopleBoxList(), Assert.Null);
    }

    /// <summary>
    /// The missing file is third in staging order. Two files are copied before it, and the fourth
    /// is never tried, because a plain-folder staging stops at its first failure.
    /// </summary>
    [Fact]
    public void A_missing_source_file_ends_the_staging_with_an_error_and_no_model()
    {
        using var world = new PoseWorld();
        File.Delete(Path.Combine(world.World.Folders.Assets, "model", PoseWorld.SinglePoseModel));
        using var pose = new WQPoseNCNN();
        pose.InitModel(Width, Height, 2, 1, IntPtr.Zero);

        Assert.False(pose.IsInput());
        Assert.Equal(2, world.Texts.Count(t => t.StartsWith("File copied to: ", StringComparison.Ordinal)));
        Assert.Contains(world.Test.Log.Lines, l => l.Kind == LogKind.Error && l.Text.Contains(PoseWorld.SinglePoseModel, StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(world.World.Folders.Cache, "movenet-lightning.txt")));
        Assert.DoesNotContain("wq==========create_pose_NCNN: ", world.Texts);
        pose.Stopdet();
    }

    /// <summary>
    /// The missing file is second of four, yet three copies are logged: by request, one failure
    /// does not keep the later files from being staged. The model still needs all four.
    /// </summary>
    [Fact]
    public void Staging_by_request_goes_on_over_later_frames_and_a_failed_request_leaves_the_model_missing()
    {
        string root = Path.Combine(Path.GetTempPath(), "zolt-pose-" + Guid.NewGuid().ToString("N"));
        try
        {
            PoseWorld.CopyModelInto(Path.Combine(root, "assets", "model"));
            File.Delete(Path.Combine(root, "assets", "model", "movenet-multipose.txt"));
            using var world = new PoseWorld(withModel: false);
            using var pose = new WQPoseNCNN { SourceFolder = "file://" + Path.Combine(root, "assets", "model") };
            pose.InitModel(Width, Height, 2, 1, IntPtr.Zero);
            // InitModel has to return with the staging unfinished, or the frames below would prove
            // nothing.
            Assert.False(pose.Staging.IsCompleted, string.Join("\n", world.Test.Log.Texts));

            Assert.True(SpinWait.SpinUntil(() =>
            {
                world.World.Frame();
                return pose.Staging.IsCompleted;
            }, TimeSpan.FromSeconds(30)));

            Assert.Equal(3, world.Test.Log.Texts.Count(t => t.StartsWith("File copied to: ", StringComparison.Ordinal)));
            Assert.Contains(world.Test.Log.Lines, l => l.Kind == LogKind.Error && l.Text.StartsWith("Error copying file: ", StringComparison.Ordinal));
            Assert.False(pose.IsInput());
        }
        finally
        {
            // The world and the back-end are scoped to the try block, so both are disposed before
            // their source folder is deleted.
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Stopdet comes while the staging is still pending, so the model appears on an object that is
    /// already stopped. Dispose must then release it, and a second Dispose must do no harm.
    /// </summary>
    [Fact]
    public void A_model_created_after_the_stop_is_released_with_the_back_end_which_then_takes_no_frame()
    {
        string root = Path.Combine(Path.GetTempPath(), "zolt-pose-" + Guid.NewGuid().ToString("N"));
        try
        {
            PoseWorld.CopyModelInto(Path.Combine(root, "assets", "model"));
            using var world = new PoseWorld(withModel: false);
            var pose = new WQPoseNCNN { SourceFolder = "file://" + Path.Combine(root, "assets", "model") };
            pose.InitModel(Width, Height, 2, 1, IntPtr.Zero);
            pose.StartDetection();
            Assert.False(pose.Staging.IsCompleted);
            pose.Stopdet();
            Assert.True(SpinWait.SpinUntil(() =>
            {
                world.World.Frame();
                return pose.Staging.IsCompleted;
            }, TimeSpan.FromSeconds(30)));
            Assert.True(pose.IsInput()); // the model exists on the stopped object

            pose.Dispose();
            pose.Dispose();
            Assert.False(pose.IsInput());
            pose.UpdateInputData(new byte[Width * Height * 4]);
            // A full-sized frame is offered, so the missing buffer is due to the disposal and not
            // to a wrong length.
            Assert.False(pose.HasFrameBuffer);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void An_inference_fills_slots_0_and_1_with_the_persons_of_the_frame(int maxPose)
    {
        using var world = new PoseWorld();
        using var pose = new WQPoseNCNN();
        pose.InitModel(Width, Height, 2, maxPose, IntPtr.Zero);
        pose.StartDetection();
        pose.UpdateInputData(WqncnnLibraryTests.Frame("two photos"));
        // IsInput turns true again once the worker is idle; reading the slots earlier could miss
        // the result.
        Assert.True(SpinWait.SpinUntil(pose.IsInput, TimeSpan.FromSeconds(30)));
        pose.Stopdet();

        var boxes = pose.GetPeopleBoxList();
        var points = pose.GetpeoplePointsList();
        // A box is four edges and a score at index 4. The points are 17 keypoints of three values
        // each, 17 × 3 = 51.
        Assert.Equal(5, boxes[0]!.Length);
        Assert.Equal(51, points[0]!.Length);
        Assert.All(boxes.Skip(2), Assert.Null);
        Assert.All(points.Skip(2), Assert.Null);
        Assert.InRange(boxes[0]![4], 0.15f, 1f);
        Assert.InRange(points[0]![2], 0.3f, 1f); // the nose
        if (maxPose == 2)
        {
            // Slots are ordered by score, not by place, so the centres are sorted before they are
            // compared. Edges at 200 and 500 give a centre of 350, inside the first range.
            var centres = boxes.Take(2).Select(b => (b![0] + b[2]) / 2).Order().ToArray();
            Assert.InRange(centres[0], 100f, 612f);
            Assert.InRange(centres[1], 668f, 1180f);
            Assert.True(boxes[0]![4] >= boxes[1]![4]);
        }
        else
        {
            // With one person allowed, slot 1 is still written, but with zeros, while the slots
            // from 2 on stay null.
            Assert.All(boxes[1]!, v => Assert.Equal(0f, v));
            Assert.All(points[1]!, v => Assert.Equal(0f, v));
        }
    }

    [Theory]
    [InlineData("grey")]
    [InlineData("stick figures")]
    public void Release_after_stop_frees_everything_and_a_frame_without_a_person_yields_zero_persons(string picture)
    {
        using var world = new PoseWorld();
        var pose = new WQPoseNCNN();
        pose.InitModel(Width, Height, 2, 2, IntPtr.Zero);
        pose.StartDetection();
        pose.UpdateInputData(WqncnnLibraryTests.Frame(picture));
        Assert.True(SpinWait.SpinUntil(pose.IsInput, TimeSpan.FromSeconds(30)));
        pose.Stopdet();
        pose.Dispose();
        pose.Dispose();

        // The slots remain readable after the release. They must hold zeros and not null, which
        // tells a frame without persons from one that was never processed.
        Assert.All(pose.GetPeopleBoxList().Take(2), slot => Assert.All(slot!, v => Assert.Equal(0f, v)));
        Assert.All(pose.GetpeoplePointsList().Take(2), slot => Assert.All(slot!, v => Assert.Equal(0f, v)));
        Assert.False(pose.IsInput());
    }
}
