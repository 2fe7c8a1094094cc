using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// One whole frame in the real window (1280x720; needs a display: run under xvfb-run), with no frame-rate
/// wait: the bare scene (nothing but the clear), 10, 100 and 1000 UI elements in a grid (a quarter each
/// sprite images, raw images, plain images and short Latin and Chinese labels), and a page of wrapped text.
/// The goals: the bare scene within 0.5 ms and 1000 elements within 2 ms of main-thread time. The time a
/// frame takes includes the wait for the graphics driver (under the virtual screen a software renderer on
/// other threads); the main thread's own processor time per frame is written to the log at the end
/// ("main thread: … ms of processor time per frame").
/// </summary>
[MemoryDiagnoser]
public class WindowBenchmarks
{
    private const int Columns = 40;
    private const float CellWidth = 32;
    private const float CellHeight = 28;

    private World world = null!;
    private RaylibWindow window = null!;
    private long frames;
    private double cpuAtStart;

    public enum WindowScene
    {
        Bare,
        Elements10,
        Elements100,
        Elements1000,
        PageOfText,
    }

    [Params(WindowScene.Bare, WindowScene.Elements10, WindowScene.Elements100, WindowScene.Elements1000, WindowScene.PageOfText)]
    public WindowScene Scene { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var log = new EngineLog { WriteToConsole = false, Capture = false };
        world = new World(new ManualClock(1.0 / 60), log);
        world.Scheduler.BindToCurrentThread();
        window = new RaylibWindow(log);
        window.Open(1280, 720, "window benchmark", 0);
        if (!window.IsOpen)
        {
            throw new InvalidOperationException("the window did not open: run the benchmark under xvfb-run");
        }

        world.Time.TargetFrameRate = 0;
        world.AttachRenderer(window);
        var canvas = world.CreateUiObject("Canvas");
        canvas.Owner.AddComponent<Canvas>();
        switch (Scene)
        {
            case WindowScene.Elements10:
                AddElements(canvas, 10);
                break;
            case WindowScene.Elements100:
                AddElements(canvas, 100);
                break;
            case WindowScene.Elements1000:
                AddElements(canvas, 1000);
                break;
            case WindowScene.PageOfText:
                AddPage(canvas);
                break;
        }

        world.Frames(3);
        cpuAtStart = ThreadCpuSeconds();
        frames = 0;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        double cpu = ThreadCpuSeconds() - cpuAtStart;
        Console.WriteLine($"// main thread: {cpu * 1000 / Math.Max(1, frames):0.000} ms of processor time per frame over {frames} frames ({Scene})");
        world.Dispose();
        window.Dispose();
    }

    [Benchmark]
    public void Window_frame()
    {
        world.Frame();
        frames++;
    }

    /// <summary>The processor time this thread has used, in seconds.</summary>
    private static double ThreadCpuSeconds()
    {
        const int ThreadCpuClock = 3;
        return clock_gettime(ThreadCpuClock, out var t) == 0 ? t.Seconds + (t.Nanoseconds / 1e9) : double.NaN;
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec time);

    private void AddElements(UiRect canvas, int count)
    {
        var picture = new Texture(64, 64, "picture");
        var photo = new Texture(32, 32, "photo");
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                picture.SetPixel(x, y, new Color32((byte)(x * 4), (byte)(y * 4), 128, 255));
                photo.SetPixel(x % 32, y % 32, new Color32(50, (byte)(x % 32 * 8), (byte)(y % 32 * 8), 255));
            }
        }

        picture.Apply();
        photo.Apply();
        var sprite = new Sprite(picture, new Rect(0, 0, 32, 32));
        for (int i = 0; i < count; i++)
        {
            var rect = world.CreateUiObject($"element {i}", canvas);
            rect.AnchoredPosition = new Vector2((i % Columns * CellWidth) - 640 + (CellWidth / 2), 360 - (i / Columns * CellHeight) - (CellHeight / 2));
            rect.SizeDelta = new Vector2(CellWidth - 2, CellHeight - 2);
            switch (i % 4)
            {
                case 0:
                    rect.Owner.AddComponent<Image>().Sprite = sprite;
                    break;
                case 1:
                    rect.Owner.AddComponent<RawImage>().Texture = photo;
                    break;
                case 2:
                    rect.Owner.AddComponent<Image>().Color = new Color(0.9f, 0.4f, 0.1f, 1);
                    break;
                default:
                    var text = rect.Owner.AddComponent<Text>();
                    text.Value = i % 8 == 3 ? $"L{i}" : "标签";
                    text.FontSize = 12;
                    break;
            }
        }
    }

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    private void AddPage(UiRect canvas)
    {
        var rect = world.CreateUiObject("page", canvas);
        rect.SizeDelta = new Vector2(1240, 700);
        var text = rect.Owner.AddComponent<Text>();
        text.FontSize = 16;
        text.Wrap = true;
        var lines = Enumerable.Range(0, 36).Select(i =>
            $"第 {i} 行: the quick brown fox jumps over the lazy dog 游戏下载失败 正在下载 检查更新 {i * 37}, and a few more words to fill it");
        text.Value = string.Join("\n", lines);
    }
}
