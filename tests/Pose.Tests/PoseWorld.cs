using Tests;

namespace Pose.Tests;

/// <summary>A test world whose read-only assets folder holds the placeholder model files shipped with Pose,
/// with the process-wide state reset before and after.</summary>
internal sealed class PoseWorld : IDisposable
{
    public static readonly string[] ModelFiles = { "yolov8n.bin", "yolov8n.param", "rtmpose_ncnn_t.bin", "rtmpose_ncnn_t.param" };

    /// <summary>The placeholder model files of the RKNN back-end, detector first.</summary>
    public static readonly string[] RknnModelFiles = { "yolov8s320.rknn", "mmPose.rknn" };

    public PoseWorld(bool withModel = true)
    {
        ResetProcessState();
        Test = new TestWorld();
        if (withModel)
        {
            CopyModelInto(Path.Combine(Test.World.Folders.Assets, "model"));
        }
    }

    public TestWorld Test { get; }

    public Engine.World World => Test.World;

    public IReadOnlyList<string> Texts => Test.Texts;

    public static void CopyModelInto(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (string name in ModelFiles.Concat(RknnModelFiles))
        {
            File.Copy(Path.Combine(AppContext.BaseDirectory, "assets", "model", name), Path.Combine(folder, name), overwrite: true);
        }
    }

    public void Dispose()
    {
        Test.Dispose();
        ResetProcessState();
    }

    private static void ResetProcessState()
    {
        ZoltKit.ProcessState.ResetForTests();
        Data.ProcessState.ResetForTests();
    }
}
