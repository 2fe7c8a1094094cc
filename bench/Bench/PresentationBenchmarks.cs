/*
 * Measures the cost of a world frame that has both a UI canvas and a GUI pass to present, on a
 * headless renderer. Setup fills the canvas and adds a Labels component, whose OnGuiPass lays out
 * its texts in one area. The benchmark then only advances the world.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>One full headless frame: a canvas of 200 elements (images, raw images, texts) and 50 GUI labels.</summary>
[MemoryDiagnoser]
public class PresentationBenchmarks
{
    private World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new ManualClock(1.0 / 60), new EngineLog { WriteToConsole = false, Capture = false });
        world.AttachRenderer(new HeadlessBackend(1920, 1080));
        var canvas = world.CreateUiObject("Canvas");
        canvas.Owner.AddComponent<Canvas>();
        canvas.Owner.AddComponent<UiScaler>();
        var texture = new Texture(64, 64, "picture");
        texture.Apply();
        var sprite = new Sprite(texture, new Rect(0, 0, 32, 32));
        for (int i = 0; i < 200; i++)
        {
            var rect = world.CreateUiObject($"element {i}", canvas);
            // A grid of 20 columns and 10 rows: element 0 sits at (-900, -500), element 45 at
            // (-450, -300) and element 199 at (810, 400).
            rect.AnchoredPosition = new Vector2((i % 20 * 90) - 900, (i / 20 * 100) - 500);
            rect.SizeDelta = new Vector2(80, 40);
            switch (i % 4)
            {
                case 0:
                    rect.Owner.AddComponent<Image>().Sprite = sprite;
                    break;
                case 1:
                    rect.Owner.AddComponent<RawImage>().Texture = texture;
                    break;
                // Remainders 2 and 3 both land here, giving 50 images, 50 raw images and 100
                // texts; half the texts carry their index, the rest share one string.
                default:
                    var text = rect.Owner.AddComponent<Text>();
                    text.Value = i % 4 == 2 ? $"标签 label {i}" : "游戏下载失败 wrapped over two lines";
                    text.FontSize = 16;
                    break;
            }
        }

        world.CreateObject("gui").AddComponent<Labels>();
        // Runs the first frames here so that their first-use work stays out of the measurement.
        world.Frames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Frame_with_200_elements_and_50_gui_labels() => world.Frame();

    private sealed class Labels : Component
    {
        /// <summary>
        /// Built once per component, so formatting these strings adds nothing to a frame's
        /// allocations.
        /// </summary>
        private readonly string[] texts = Enumerable.Range(0, 50).Select(i => $"第 {i} 行 line {i}").ToArray();

        protected internal override void OnGuiPass()
        {
            var gui = World.Gui;
            gui.BeginArea(new Rect(10, 10, 400, 1060));
            foreach (var t in texts)
            {
                gui.LayoutLabel(t);
            }

            gui.EndArea();
        }
    }
}
