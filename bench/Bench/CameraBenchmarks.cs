using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// The camera at 1280×720: a main-loop frame while the sample camera plays on its capture thread (the main
/// thread only swaps finished pictures in), and the work each capture thread does per picture. The photo's
/// decoding is measured twice: by the decoder alone, and checked first as every picture is (what the bounds
/// on its bytes, pixels and picture data cost).
/// </summary>
[MemoryDiagnoser]
public class CameraBenchmarks
{
    private const int Width = 1280;
    private const int Height = 720;
    private readonly Color32[] target = new Color32[Width * Height];
    private readonly Color32[] vga = new Color32[640 * 480];
    private readonly byte[] yuyv = new byte[Width * Height * 2];
    private readonly PictureScaler scaler = new();
    private World world = null!;
    private CameraFeed feed = null!;
    private SyntheticCameraSource synthetic = null!;
    private SampleCameraSource sample = null!;
    private byte[] photo = null!;
    private long index;

    [GlobalSetup]
    public void Setup()
    {
        string photos = Path.Combine(AppContext.BaseDirectory, "photos");
        world = new World(new RealClock(), new EngineLog { WriteToConsole = false, Capture = false });
        CameraSystem.Of(world).Devices = new[] { CameraDevice.Sample("Sample", true, photos) };
        feed = new CameraFeed(null, Width, Height, 30, world);
        feed.Play();
        synthetic = new SyntheticCameraSource();
        synthetic.Open(Width, Height, 30);
        sample = new SampleCameraSource(photos);
        sample.Open(Width, Height, 30);
        photo = File.ReadAllBytes(Path.Combine(photos, "astronaut.png"));
        // Smooth pictures, as cameras give: gradients with a little noise.
        var random = new Random(1);
        for (int i = 0; i < yuyv.Length; i++)
        {
            int x = i % (Width * 2);
            int y = i / (Width * 2);
            yuyv[i] = (byte)((i & 1) == 0 ? 16 + ((x / 2 * 219 / Width) + random.Next(4)) : 128 + ((y - (Height / 2)) / 8));
        }

        for (int i = 0; i < vga.Length; i++)
        {
            vga[i] = new Color32((byte)(i % 640 * 255 / 640), (byte)(i / 640 * 255 / 480), (byte)random.Next(256));
        }
        world.Frames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        feed.Dispose();
        world.Dispose();
    }

    /// <summary>Main thread: one frame of a world whose only work is a playing camera (a new picture every 33 ms).</summary>
    [Benchmark]
    public void Frame_with_the_sample_camera_playing() => world.Frame();

    /// <summary>Capture thread: one stick-figure picture (before, this ran on the main thread).</summary>
    [Benchmark]
    public void Synthetic_picture() => synthetic.Capture(target, Width, Height, index++, index / 30.0);

    [Benchmark]
    public void Sample_camera_picture() => sample.Capture(target, Width, Height, index++, index / 30.0);

    [Benchmark]
    public void Scale_640x480_into_1280x720() => scaler.Scale(vga, 640, 480, target, Width, Height);

    [Benchmark]
    public int Photo_png_decoded_alone() =>
        StbImageSharp.ImageResult.FromMemory(photo, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Width;

    [Benchmark]
    public int Photo_png_checked_and_decoded() => PictureFile.Decode(photo).Width;

    [Benchmark]
    public void Yuyv_to_rgba() => CameraPixels.YuyvToRgba(yuyv, Width * 2, Width, Height, target);
}
