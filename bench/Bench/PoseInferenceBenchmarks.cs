using System.Diagnostics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine;
using Pose;
using StbImageSharp;

namespace Bench;

/// <summary>
/// One inference of each pose back-end through its real native library and the real converted models, on
/// 1280 × 720 frames of real photos with one person (the astronaut) or two (the astronaut and the man with a
/// camera side by side): the letterbox into the model's input, both model stages, the reading of the output
/// and the back-end's parse into its result slots. One intra-op thread is measured with the process limited
/// to one processor (the libraries then use one thread); four with the NCNN back-end's fixed count and with
/// four threads for each of the RKNN library's models. The goal: the NCNN back-end handles two persons at 40
/// inferences a second or more on four threads (25 ms or less each).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class PoseInferenceBenchmarks
{
    private const int Width = 1280;
    private const int Height = 720;
    private World world = null!;
    private string cache = null!;
    private byte[] frame = null!;
    private GCHandle pinnedFrame;
    private NcnnBackEnd ncnn = null!;
    private WQPoseRKNN rknn = null!;
    private IntPtr[] rknnPaths = Array.Empty<IntPtr>();
    private GCHandle[] pinnedOutputs = Array.Empty<GCHandle>();

    [Params(1, 2)]
    public int Persons { get; set; }

    [Params(1, 4)]
    public int Threads { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (Threads == 1 && OperatingSystem.IsLinux())
        {
            Process.GetCurrentProcess().ProcessorAffinity = 1;
        }

        cache = Directory.CreateTempSubdirectory("pose-bench").FullName;
        world = new World(new ManualClock(1.0 / 60), new EngineLog { WriteToConsole = false, Capture = false })
        {
            Folders = new Folders(data: cache, assets: Path.Combine(AppContext.BaseDirectory, "assets"), cache: cache),
        };
        frame = Persons == 1
            ? Compose(("astronaut.png", 384, 104))
            : Compose(("astronaut.png", 100, 104), ("camera.png", 668, 104));
        pinnedFrame = GCHandle.Alloc(frame, GCHandleType.Pinned);

        ncnn = new NcnnBackEnd();
        ncnn.InitModel(Width, Height, 2, Persons, IntPtr.Zero);
        if (!ncnn.Staging.IsCompletedSuccessfully || !ncnn.IsInput())
        {
            throw new InvalidOperationException("the NCNN back-end has no model: build the native libraries and the models first");
        }

        ncnn.Use(pinnedFrame.AddrOfPinnedObject());

        // The RKNN back-end's own create passes one and three threads; the library is created here with the
        // measured count for both models, and the back-end parses its output.
        rknn = new WQPoseRKNN();
        rknn.InitModel(Width, Height, 2, Persons, IntPtr.Zero);
        string folder = Path.Combine(AppContext.BaseDirectory, "assets", "model");
        rknnPaths = new[] { "movenet-multipose.onnx", "movenet-lightning.onnx" }
            .Select(n => Marshal.StringToCoTaskMemUTF8(Path.Combine(folder, n))).ToArray();
        var (boxes, points, ids) = rknn.Outputs;
        pinnedOutputs = new[] { GCHandle.Alloc(boxes, GCHandleType.Pinned), GCHandle.Alloc(points, GCHandleType.Pinned), GCHandle.Alloc(ids, GCHandleType.Pinned) };
        if (WqzoltaiLibrary.create_pose(rknnPaths[0], rknnPaths[1], Threads, Threads, Persons) != 0)
        {
            throw new InvalidOperationException("the RKNN library has no model");
        }

        if (NcnnInference() != Persons || RknnInference() != Persons)
        {
            throw new InvalidOperationException($"the frame should show {Persons} persons");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ncnn.Dispose();
        rknn.Dispose();
        foreach (var path in rknnPaths)
        {
            Marshal.FreeCoTaskMem(path);
        }

        foreach (var handle in pinnedOutputs)
        {
            handle.Free();
        }

        pinnedFrame.Free();
        world.Dispose();
        Directory.Delete(cache, recursive: true);
    }

    /// <summary>One inference of the NCNN back-end; returns the persons found.</summary>
    [Benchmark]
    public int NcnnInference()
    {
        ncnn.Infer();
        return ncnn.GetPeopleBoxList().Take(2).Count(b => b![4] > 0);
    }

    /// <summary>One inference of the RKNN library and the RKNN back-end's parse; returns the persons found.</summary>
    [Benchmark]
    public int RknnInference()
    {
        var (boxes, points, ids) = rknn.Outputs;
        Array.Clear(boxes);
        Array.Clear(points);
        Array.Fill(ids, -1);
        WqzoltaiLibrary.run_pose(pinnedFrame.AddrOfPinnedObject(), Width, Height, 2, 0, pinnedOutputs[0].AddrOfPinnedObject(),
            pinnedOutputs[1].AddrOfPinnedObject(), pinnedOutputs[2].AddrOfPinnedObject());
        rknn.Parse();
        return rknn.GetPeopleBoxList().Count(b => b is not null);
    }

    private static byte[] Compose(params (string Name, int Left, int Top)[] photos)
    {
        var result = new byte[Width * Height * 4];
        for (int i = 0; i < result.Length; i += 4)
        {
            result[i] = result[i + 1] = result[i + 2] = 128;
            result[i + 3] = 255;
        }

        foreach (var (name, left, top) in photos)
        {
            using var stream = File.OpenRead(Path.Combine(AppContext.BaseDirectory, "photos", name));
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            for (int y = 0; y < image.Height; y++)
            {
                int stored = Height - 1 - (top + y); // bottom row first
                Array.Copy(image.Data, y * image.Width * 4, result, ((stored * Width) + left) * 4, image.Width * 4);
            }
        }

        return result;
    }

    /// <summary>The NCNN back-end with its inference reachable: the frame is the benchmark's own buffer.</summary>
    private sealed class NcnnBackEnd : WQPoseNCNN
    {
        public void Use(IntPtr data) => inputDataPtr = data;

        public void Infer() => RunPose();
    }
}
