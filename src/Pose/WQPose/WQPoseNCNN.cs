using System.Runtime.InteropServices;
using Engine;

namespace Pose;

/// <summary>
/// The pose back-end the camera manager uses: the native library "wqncnn", which reports at most two
/// persons per inference, each a box and 17 keypoints. <see cref="InitModel"/> stages the four model files
/// from the read-only assets folder "model" into the cache folder (the library opens them by path; a staged
/// file that is not the program's copy is staged again) and then creates the model, logging a failed create
/// at error level with its reason; staging that has to wait for a web request goes on in later frames,
/// its continuations on the main thread. The files are the multi-person model "movenet-multipose.onnx",
/// which finds the persons, and the single-person model "movenet-lightning.onnx", which refines their
/// keypoints, each followed by its description (".txt": source, licence, inputs and outputs).
/// </summary>
public class WQPoseNCNN : WQPoseBase
{
    /// <summary>The suffix of a model file (ONNX), in the place of the weights of the library's calling convention.</summary>
    internal const string ModelSuffix = ".onnx";

    /// <summary>The suffix of a model's description, in the place of the network description of the library's calling convention.</summary>
    internal const string DescriptionSuffix = ".txt";

    private readonly string detmodel;
    private readonly string posemodel;
    private readonly float[] points;
    private readonly List<IntPtr> modelPaths = new();
    private bool modelCreated;

    public WQPoseNCNN()
    {
        detmodel = "movenet-multipose";
        posemodel = "movenet-lightning";
        points = new float[WqncnnLibrary.OutputValues];
        waitTime = 10;
    }

    /// <summary>The staging and model creation started by <see cref="InitModel"/>; done when the model exists or the staging ended.</summary>
    public Task Staging { get; private set; } = Task.CompletedTask;

    /// <summary>The folder the model files are staged from: null for the read-only assets folder joined with
    /// "model". On the desktop that is always a file path; an address with "://" is fetched by web request.</summary>
    internal string? SourceFolder { get; set; }

    /// <summary>Stores the settings as the base does, then stages the model files and creates the model.
    /// Returns at the first wait of the staging, or after the whole staging when nothing waits.</summary>
    public override void InitModel(int w, int h, int type, int max, IntPtr boxptr)
    {
        base.InitModel(w, h, type, max, boxptr);
        var world = World.Current;
        Staging = StageAndCreateAsync(world.Folders, world.Log);
    }

    protected override unsafe void RunPose()
    {
        Array.Clear(points);

        // The library writes straight into the pinned result array; the output holds two persons, so a
        // larger count is limited at the call.
        fixed (float* buffer = points)
        {
            WqncnnLibrary.run_pose(inputDataPtr, inputWidth, inputHeight, formatType, Math.Min(maxPose, WqncnnLibrary.MaxPersons), (IntPtr)buffer, 1);
        }

        Parse();
    }

    protected override void StopPose()
    {
        // Only a model that exists is released, so a missing library cannot fail the stop.
        if (modelCreated)
        {
            modelCreated = false;
            WqncnnLibrary.stop_pose();
        }
    }

    protected override void ReleaseAllocations()
    {
        StopPose(); // a model created after a stop (staging that still waited) is released with its owner
        foreach (var path in modelPaths)
        {
            Marshal.FreeCoTaskMem(path);
        }

        modelPaths.Clear();
    }

    private void Parse()
    {
        for (int i = 0; i < WqncnnLibrary.MaxPersons; i++)
        {
            int start = WqncnnLibrary.PersonValues * i;
            peopleBoxList[i] = points.AsSpan(start, WqncnnLibrary.BoxValues).ToArray();
            peoplePointsList[i] = points.AsSpan(start + WqncnnLibrary.BoxValues, WqncnnLibrary.PointValues).ToArray();
        }
    }

    private async Task StageAndCreateAsync(Folders folders, EngineLog log)
    {
        try
        {
            string sourceFolder = SourceFolder ?? Path.Combine(folders.Assets, "model");
            string[] names = { detmodel + ModelSuffix, detmodel + DescriptionSuffix, posemodel + ModelSuffix, posemodel + DescriptionSuffix };
            await ModelStaging.StageAsync(sourceFolder, folders.Cache, names, log);

            if (IsDisposed)
            {
                return;
            }

            foreach (string name in names)
            {
                modelPaths.Add(Marshal.StringToCoTaskMemUTF8(Path.Combine(folders.Cache, name)));
            }

            int result = WqncnnLibrary.create_pose(modelPaths[0], modelPaths[1], modelPaths[2], modelPaths[3], 0.5f, 0.5f);
            if (result == 0)
            {
                modelCreated = true;
                log.Info("wq==========create_pose_NCNN: ");
                LoadModel = true;
            }
            else
            {
                log.Error(ModelStaging.CreateFailure("create_pose", result, Path.Combine(folders.Cache, names[0]), Path.Combine(folders.Cache, names[2])));
            }
        }
        catch (Exception e)
        {
            log.Error("the pose model staging failed: " + LogText.Escape(e.Message));
        }
    }
}
