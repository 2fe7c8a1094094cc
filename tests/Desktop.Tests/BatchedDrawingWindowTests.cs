/*
 * Compares real window output with reordering off and on. A test builds a scene in a TestWorld,
 * attaches a RaylibWindow and calls Shoot twice on the unchanged scene; Shoot writes a screenshot,
 * reads it back and reports the batch count. One scene is made of overlapping elements built to be
 * hard to reorder, the other is the demo scene. The pictures go to a temporary folder that is
 * deleted with the test.
 */
using System.Numerics;
using Desktop;
using Engine;
using Engine.Raylib;
using StbImageSharp;

namespace Tests;

/// <summary>
/// The window draws quads that share a texture in one batch, moving them only past what they share no pixel
/// with: a frame drawn so must show exactly the pixels of the same frame drawn in list order.
/// </summary>
public sealed class BatchedDrawingWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("batched-drawing").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [WindowFact]
    public void Batched_frames_show_the_pixels_of_list_order_with_far_fewer_batches()
    {
        using var t = new TestWorld();
        t.World.Scheduler.BindToCurrentThread();
        // Declared after the world, so it is disposed first, while the log it was given is still
        // there.
        using var window = new RaylibWindow(t.Log);
        window.Open(1280, 720, "batched drawing", 0);
        Assert.True(window.IsOpen, "the window did not open");
        t.World.AttachRenderer(window);
        AddOverlappingElements(t.World);
        t.Frames(3);

        var (ordered, orderedBatches) = Shoot(t, window, reorder: false, "ordered.png");
        var (batched, batches) = Shoot(t, window, reorder: true, "batched.png");

        Assert.Equal((1280, 720), (batched.Width, batched.Height));
        int differing = 0;
        // Data holds four channel values per pixel, so one wrong pixel can count up to four times.
        for (int i = 0; i < batched.Data.Length; i++)
        {
            differing += batched.Data[i] != ordered.Data[i] ? 1 : 0;
        }

        Assert.True(differing == 0, $"{differing} colour values differ between the batched and the ordered frame");
        // Batching must more than halve the count: against 100 batches in list order, 49 pass and
        // 50 fail.
        Assert.True(batches * 2 < orderedBatches, $"{batches} batches against {orderedBatches} in list order");
        var picture = new Screenshot(batched);
        // Two blank frames would be equal as well. This point lies below the last row of elements
        // and must be black, while (20, 20) lies on the first element and must not be.
        picture.AssertColor(new Vector2(1000, 600), 0, 0, 0);
        Assert.NotEqual((0, 0, 0), picture.At(20, 20));
    }

    [WindowFact]
    public void The_demo_scene_batched_shows_the_pixels_of_list_order()
    {
        using var t = new TestWorld();
        t.World.Scheduler.BindToCurrentThread();
        using var window = new RaylibWindow(t.Log);
        window.Open(1280, 720, "batched drawing", 0);
        Assert.True(window.IsOpen, "the window did not open");
        t.World.AttachRenderer(window);
        t.World.Scenes.RegisterBuiltIn(DemoScene.Name, _ => DemoScene.Build(t.World));
        t.World.Scenes.Load(DemoScene.Name);
        t.Frames(10);

        // The clock stands still between the two shots, so the particles and the tweens are where they were.
        t.Clock.AutoStep = 0;
        var (ordered, _) = Shoot(t, window, reorder: false, "demo-ordered.png");
        var (batched, _) = Shoot(t, window, reorder: true, "demo-batched.png");

        Assert.True(batched.Data.AsSpan().SequenceEqual(ordered.Data), "the batched demo frame differs from the ordered one");
    }

    private (ImageResult Image, int Batches) Shoot(TestWorld t, RaylibWindow window, bool reorder, string name)
    {
        string path = Path.Combine(folder, name);
        // The order matters: the mode and the request must be set before the frame that draws and
        // saves the picture, and the batch count is read after it.
        window.Reorder = reorder;
        window.RequestScreenshot(path);
        t.Frames(1);
        return (ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha), window.BatchCount);
    }

    /// <summary>Rows of sprite images, raw images, half-transparent plain images and labels of several sizes,
    /// placed so that neighbours overlap: only some of them may move.</summary>
    private static void AddOverlappingElements(World world)
    {
        var canvas = world.CreateUiObject("Canvas");
        canvas.Owner.AddComponent<Canvas>();
        var picture = new Texture(64, 64, "picture");
        var photo = new Texture(32, 32, "photo");
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                picture.SetPixel(x, y, new Color32((byte)(x * 4), (byte)(y * 4), 128, 255));
                // The photo is only 32 wide and high, so the remainder keeps the place in range;
                // each pixel is written four times with the same colour. Alpha 200 lets what lies
                // beneath show through, so a wrong order would change the picture.
                photo.SetPixel(x % 32, y % 32, new Color32(50, (byte)(x % 32 * 8), (byte)(y % 32 * 8), 200));
            }
        }

        picture.Apply();
        photo.Apply();
        var sprite = new Sprite(picture, new Rect(0, 0, 32, 32));
        for (int i = 0; i < 300; i++)
        {
            var rect = world.CreateUiObject($"element {i}", canvas);
            // Forty elements to a row, 32 apart with an offset of 0 to 12. The step to the next is
            // thus 39 or 26, and at 43 wide they overlap by 4 or 17. Rows are 28 apart and 31
            // high, an overlap of 3. Element 41 lies at 32 − 624 + 1 = −591 and 346 − 28 = 318.
            rect.AnchoredPosition = new Vector2((i % 40 * 32) - 624 + (i * 7 % 13), 346 - (i / 40 * 28));
            rect.SizeDelta = new Vector2(43, 31);
            // The kinds take turns, so neighbours in the list differ in kind and list order breaks
            // batches often.
            switch (i % 4)
            {
                case 0:
                    rect.Owner.AddComponent<Image>().Sprite = sprite;
                    break;
                case 1:
                    rect.Owner.AddComponent<RawImage>().Texture = photo;
                    break;
                case 2:
                    rect.Owner.AddComponent<Image>().Color = new Color(0.9f, 0.4f, 0.1f, 0.7f);
                    break;
                default:
                    var text = rect.Owner.AddComponent<Text>();
                    // Labels fall on i % 8 of 3 or 7, so Latin and Chinese text alternate.
                    text.Value = i % 8 == 3 ? $"L{i}" : "标签";
                    // Gives sizes 12, 18 and 24: element 3 gets 12, element 7 gets 18 and element
                    // 11 gets 24.
                    text.FontSize = 12 + (i % 3 * 6);
                    text.Color = new Color(1, 1, 0.5f, 0.8f);
                    break;
            }
        }
    }
}
