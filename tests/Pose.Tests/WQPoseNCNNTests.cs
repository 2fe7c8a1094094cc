using Engine;
using Pose;

namespace Pose.Tests;

[Collection(nameof(NativeLibraryCollection))]
public sealed class WQPoseNCNNTests
{
    private const int Width = 320;
    private const int Height = 180;

    [Fact]
    public void First_start_stages_the_four_files_then_creates_the_model_before_InitModel_returns()
    {
        using var world = new PoseWorld();
        using var pose = new WQPoseNCNN();
        pose.InitModel(Width, Height, 2, 1, IntPtr.Zero);

        Assert.True(pose.IsInput());
        string cache = world.World.Folders.Cache;
        var expected = PoseWorld.ModelFiles.Select(n => "File copied to: " + Path.Combine(cache, n))
            .Append("wq==========create_pose_NCNN: ");
        Assert.Equal(expected, world.Texts);
        Assert.All(PoseWorld.ModelFiles, n => Assert.True(File.Exists(Path.Combine(cache, n))));
        pose.Stopdet();
    }

    [Fact]
    public void A_later_start_uses_the_staged_files_whatever_their_content()
    {
        using var world = new PoseWorld();
        Directory.CreateDirectory(world.World.Folders.Cache);
        foreach (string name in PoseWorld.ModelFiles)
        {
            File.WriteAllText(Path.Combine(world.World.Folders.Cache, name), "staged earlier");
        }

        using var pose = new WQPoseNCNN();
        pose.InitModel(Width, Height, 2, 1, IntPtr.Zero);

        Assert.True(pose.IsInput());
        Assert.Equal(new[] { "wq==========create_pose_NCNN: " }, world.Texts);
        Assert.Equal("staged earlier", File.ReadAllText(Path.Combine(world.World.Folders.Cache, "yolov8n.bin")));
        pose.Stopdet();
    }

    [Fact]
    public void A_missing_source_file_ends_the_staging_with_an_error_and_no_model()
    {
        using var world = new PoseWorld();
        File.Delete(Path.Combine(world.World.Folders.Assets, "model", "rtmpose_ncnn_t.bin"));
        using var pose = new WQPoseNCNN();
        pose.InitModel(Width, Height, 2, 1, IntPtr.Zero);

        Assert.False(pose.IsInput());
        Assert.Equal(2, world.Texts.Count(t => t.StartsWith("File copied to: ", StringComparison.Ordinal)));
        Assert.Contains(world.Test.Log.Lines, l => l.Kind == LogKind.Error && l.Text.Contains("rtmpose_ncnn_t.bin", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(world.World.Folders.Cache, "rtmpose_ncnn_t.param")));
        Assert.DoesNotContain("wq==========create_pose_NCNN: ", world.Texts);
        pose.Stopdet();
    }

    [Fact]
    public void Staging_by_request_goes_on_over_later_frames_and_a_failed_request_leaves_the_model_missing()
    {
        string root = Path.Combine(Path.GetTempPath(), "zolt-pose-" + Guid.NewGuid().ToString("N"));
        try
        {
            PoseWorld.CopyModelInto(Path.Combine(root, "assets", "model"));
            File.Delete(Path.Combine(root, "assets", "model", "yolov8n.param"));
            using var world = new PoseWorld(withModel: false);
            using var pose = new WQPoseNCNN { SourceFolder = "file://" + Path.Combine(root, "assets", "model") };
            pose.InitModel(Width, Height, 2, 1, IntPtr.Zero);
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
            Directory.Delete(root, recursive: true);
        }
    }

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
            pose.UpdateInputData(Frames.WithRectangles(Width, Height));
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
        pose.UpdateInputData(Frames.WithRectangles(Width, Height, (30, 10, 50, 160), (200, 20, 60, 150)));
        Assert.True(SpinWait.SpinUntil(pose.IsInput, TimeSpan.FromSeconds(30)));
        pose.Stopdet();

        var boxes = pose.GetPeopleBoxList();
        var points = pose.GetpeoplePointsList();
        Assert.Equal(5, boxes[0]!.Length);
        Assert.Equal(51, points[0]!.Length);
        Assert.All(boxes.Skip(2), Assert.Null);
        Assert.All(points.Skip(2), Assert.Null);
        if (maxPose == 2)
        {
            Assert.Equal(new[] { 30f, 10f, 79f, 169f }, boxes[0]![0..4]);
            Assert.Equal(new[] { 200f, 10f, 259f, 159f }, boxes[1]![0..4]);
            Assert.Equal(0.9f, points[1]![2]);
        }
        else
        {
            Assert.Equal(200f, boxes[0]![0]); // the larger person
            Assert.All(boxes[1]!, v => Assert.Equal(0f, v));
            Assert.All(points[1]!, v => Assert.Equal(0f, v));
        }
    }

    [Fact]
    public void Release_after_stop_frees_everything_and_an_empty_frame_yields_zero_persons()
    {
        using var world = new PoseWorld();
        var pose = new WQPoseNCNN();
        pose.InitModel(Width, Height, 2, 2, IntPtr.Zero);
        pose.StartDetection();
        pose.UpdateInputData(Frames.WithRectangles(Width, Height));
        Assert.True(SpinWait.SpinUntil(pose.IsInput, TimeSpan.FromSeconds(30)));
        pose.Stopdet();
        pose.Dispose();
        pose.Dispose();

        Assert.All(pose.GetpeoplePointsList().Take(2), slot => Assert.All(slot!, v => Assert.Equal(0f, v)));
        Assert.False(pose.IsInput());
    }
}
