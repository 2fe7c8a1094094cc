using Tests;

namespace Pose.Tests;

/// <summary>A test world whose read-only assets folder holds the converted pose models and their descriptions
/// shipped with Pose, with the process-wide state reset before and after.</summary>
internal sealed class PoseWorld : IDisposable
{
    /// <summary>The multi-person model, which finds persons and their boxes.</summary>
    public const string MultiPoseModel = "movenet-multipose.onnx";

    /// <summary>The single-person model, which finds one person's keypoints in a box.</summary>
    public const string SinglePoseModel = "movenet-lightning.onnx";

    /// <summary>The files the NCNN back-end stages, in staging order.</summary>
    public static readonly string[] ModelFiles = { MultiPoseModel, "movenet-multipose.txt", SinglePoseModel, "movenet-lightning.txt" };

    /// <summary>The files the RKNN back-end stages, detector first.</summary>
    public static readonly string[] RknnModelFiles = { MultiPoseModel, SinglePoseModel };

    /// <summary>The folder of the models as the build ships them.</summary>
    public static string ShippedModelFolder => Path.Combine(AppContext.BaseDirectory, "assets", "model");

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
        foreach (string name in ModelFiles.Union(RknnModelFiles))
        {
            File.Copy(Path.Combine(ShippedModelFolder, name), Path.Combine(folder, name), overwrite: true);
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
