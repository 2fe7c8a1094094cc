using System.Runtime.InteropServices;
using Engine;

namespace Pose;

/// <summary>
/// A pose back-end on the native library "wqzoltai": up to <c>maxPose</c> persons per inference, each with an
/// identifier. Without person boxes (<see cref="WQPoseBase.detBoxesPtr"/> zero) entry j of the output goes
/// to result slot j; with boxes (the box-guided mode) a person goes to the slot its identifier names.
/// <see cref="InitModel"/> stages the two model files from the read-only assets folder "model" into the
/// cache folder and creates the model: the multi-person model "movenet-multipose.onnx" (persons and
/// boxes) and the single-person model "movenet-lightning.onnx" (keypoints inside a box). The model is never
/// released (the library has no release).
/// Entries from slot 10 on, and identifiers outside 0 to 9, are skipped.
/// </summary>
public class WQPoseRKNN : WQPoseBase
{
    private readonly string detmodel;
    private readonly string posemodel;
    private readonly float[] boxes;
    private readonly float[] points;
    private readonly int[] ids;
    private readonly List<IntPtr> modelPaths = new();

    public WQPoseRKNN()
    {
        detmodel = "movenet-multipose.onnx";
        posemodel = "movenet-lightning.onnx";
        boxes = new float[WqzoltaiLibrary.BoxBufferValues];
        points = new float[WqzoltaiLibrary.PointBufferValues];
        ids = new int[WqzoltaiLibrary.Entries];
        waitTime = 10;
    }

    /// <summary>The staging and model creation started by <see cref="InitModel"/>; done when the model exists or the staging ended.</summary>
    public Task Staging { get; private set; } = Task.CompletedTask;

    /// <summary>The folder the model files are staged from: null for the read-only assets folder joined with "model".</summary>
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
        Array.Clear(boxes);
        Array.Clear(points);
        Array.Fill(ids, -1);

        // The library writes straight into the pinned result arrays.
        fixed (float* boxBuffer = boxes)
        fixed (float* pointBuffer = points)
        fixed (int* idBuffer = ids)
        {
            WqzoltaiLibrary.run_pose(inputDataPtr, inputWidth, inputHeight, formatType, 0, (IntPtr)boxBuffer, (IntPtr)pointBuffer, (IntPtr)idBuffer);
        }

        Parse();
    }

    protected override void ReleaseAllocations()
    {
        foreach (var path in modelPaths)
        {
            Marshal.FreeCoTaskMem(path);
        }

        modelPaths.Clear();
    }

    /// <summary>Fills the result slots from the output buffers (see the class summary).</summary>
    internal void Parse()
    {
        Array.Clear(peopleBoxList);
        Array.Clear(peoplePointsList);
        int entries = Math.Min(maxPose, Math.Min(SlotCount, WqzoltaiLibrary.Entries));
        for (int j = 0; j < entries; j++)
        {
            if (ids[j] < 0)
            {
                continue;
            }

            int slot = detBoxesPtr == IntPtr.Zero ? j : ids[j];
            if (slot >= SlotCount)
            {
                continue;
            }

            peopleBoxList[slot] = boxes.AsSpan(WqzoltaiLibrary.BoxValues * j, WqzoltaiLibrary.BoxValues).ToArray();
            var single = new float[51];
            int start = WqzoltaiLibrary.EntryPointValues * j;
            for (int m = 0; m < 17; m++)
            {
                single[3 * m] = points[start + (4 * m)];
                single[(3 * m) + 1] = points[start + (4 * m) + 1];
                single[(3 * m) + 2] = points[start + (4 * m) + 3];
            }

            peoplePointsList[slot] = single;
        }
    }

    /// <summary>The output buffers, for tests that parse without the library.</summary>
    internal (float[] Boxes, float[] Points, int[] Ids) Outputs => (boxes, points, ids);

    private async Task StageAndCreateAsync(Folders folders, EngineLog log)
    {
        try
        {
            string sourceFolder = SourceFolder ?? Path.Combine(folders.Assets, "model");
            await ModelStaging.StageAsync(sourceFolder, folders.Cache, new[] { detmodel, posemodel }, log);
            if (IsDisposed)
            {
                return;
            }

            modelPaths.Add(Marshal.StringToCoTaskMemUTF8(Path.Combine(folders.Cache, detmodel)));
            modelPaths.Add(Marshal.StringToCoTaskMemUTF8(Path.Combine(folders.Cache, posemodel)));
            int result;
            if (detBoxesPtr == IntPtr.Zero)
            {
                log.Info("wq==========create_pose_RKNN: ");
                result = WqzoltaiLibrary.create_pose(modelPaths[0], modelPaths[1], 1, 3, maxPose);
            }
            else
            {
                log.Info("wq==========create_pose_RKNN box: ");
                result = WqzoltaiLibrary.create_pose_box(modelPaths[0], modelPaths[1], 1, 5, maxPose, detBoxesPtr);
            }

            if (result == 0)
            {
                log.Info("wq==========create_pose_RKNN _ success ");
                LoadModel = true;
            }
            else
            {
                log.Error(ModelStaging.CreateFailure(detBoxesPtr == IntPtr.Zero ? "create_pose" : "create_pose_box", result, Path.Combine(folders.Cache, detmodel), Path.Combine(folders.Cache, posemodel)));
            }
        }
        catch (Exception e)
        {
            log.Error("the pose model staging failed: " + LogText.Escape(e.Message));
        }
    }
}
