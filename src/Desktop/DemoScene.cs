/*
 * Fills a world with a fixed set of sample objects, so that drawing can be checked by eye or by
 * reading pixels at known places. Build runs once per scene load: it first makes the world-space
 * objects (camera, line, particles), then a canvas with text, images and controls, and last the
 * object that carries DemoGui. Canvas elements go through Place, which turns a top-left rectangle
 * into anchors, pivot and position; Panel and Label build on it. The public rectangles and points
 * are shared by the layout code, DemoGui and the window test, so moving an object means moving its
 * constant too.
 */
using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>
/// The built-in scene "Demo": one of each thing the platform draws, at fixed places on a 1280 by 720
/// screen, so that a person (and the window test) can see that each works. Draw-space places (pixels from
/// the top-left corner) that the window test reads are the public constants below.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// DesktopHost registers Build under this name, so it is also the value that --scene takes to
    /// load the demo.
    /// </summary>
    public const string Name = "Demo";

    /// <summary>A pure red image.</summary>
    public static readonly Rect RedImage = new(20, 80, 200, 100);

    /// <summary>A raw image of a texture whose left half is blue and right half green, mirrored (green on the left).</summary>
    public static readonly Rect MirroredImage = new(260, 80, 160, 100);

    /// <summary>"游戏下载失败" in white on black, 40 units high.</summary>
    public static readonly Rect ChineseText = new(20, 220, 420, 60);

    /// <summary>"??????" in white on black at the same size: what Chinese text looks like without its glyphs.</summary>
    public static readonly Rect FallbackText = new(20, 300, 420, 60);

    /// <summary>A GUI box with a magenta background.</summary>
    public static readonly Rect GuiBox = new(1060, 20, 200, 60);

    public static readonly Color CameraBackground = new(0.05f, 0.07f, 0.12f);

    /// <summary>A place that only the camera's background covers.</summary>
    public static readonly Vector2 EmptyPlace = new(700, 650);

    /// <summary>A place on the yellow line (world y -1, x -2).</summary>
    public static readonly Vector2 OnTheLine = new(496, 432);

    /// <summary>The cyan debug ray that the GUI component draws through <c>D.DrawRay</c> each frame, from world
    /// (3, 1) two units to the right.</summary>
    public static readonly Vector3 DebugRayStart = new(3, 1, 0);

    /// <summary>
    /// The vector carries the ray's length as well as its direction: from (3, 1) it ends at (5, 1),
    /// which is row 288 from x 856 to x 1000 on a 1280 by 720 screen.
    /// </summary>
    public static readonly Vector3 DebugRayDirection = new(2, 0, 0);

    /// <summary>A place on the debug ray (world x 3.75, y 1); the ray is two pixels wide, around this row.</summary>
    public static readonly Vector2 OnTheDebugRay = new(910, 288);

    public static void Build(World world)
    {
        BuildWorld(world);
        var canvas = world.CreateUiObject("Canvas");
        canvas.Owner.AddComponent<Canvas>();
        var scaler = canvas.Owner.AddComponent<UiScaler>();
        // At exactly this size one canvas unit is one pixel, which is why the draw-space constants
        // can serve directly as layout rectangles.
        scaler.ReferenceResolution = new Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0.5f;

        Label(world, canvas, "Title", new Rect(20, 20, 700, 44), "Zolt 平台演示 · platform demo", 32, Color.White);
        Panel(world, canvas, "Red image", RedImage, new Color(1, 0, 0));

        var picture = new Texture(64, 32, "blue and green");
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                picture.SetPixel(x, y, x < 32 ? new Color32(0, 0, 255) : new Color32(0, 255, 0));
            }
        }

        picture.Apply();
        var mirrored = Place(world, canvas, "Mirrored raw image", MirroredImage);
        // Place pins an element by its top-left corner, and a negative scale flips around the
        // pivot. The pivot therefore moves to the middle, and the position moves with it to (340,
        // -130), the centre of MirroredImage. With the corner pivot the picture would flip out to
        // the left of its rectangle, covering x 100 to 260.
        mirrored.Pivot = new Vector2(0.5f, 0.5f);
        mirrored.AnchoredPosition = new Vector2(MirroredImage.Center.X, -MirroredImage.Center.Y);
        mirrored.LocalScale = new Vector3(-1, 1, 1);
        mirrored.Owner.AddComponent<RawImage>().Texture = picture;

        var gradient = Gradient();
        var sprite = Place(world, canvas, "Sprite through a mirror material", new Rect(460, 80, 120, 100));
        var image = sprite.Owner.AddComponent<Image>();
        // The sprite takes the middle 96 by 96 texels of the 128 by 128 gradient, leaving out a
        // border of 16, so it also exercises drawing from part of a texture.
        image.Sprite = new Sprite(gradient, new Rect(16, 16, 96, 96));
        var mirror = new Material("Mirror");
        mirror.SetFloat("_MirrorU", 1);
        image.Material = mirror;

        var processed = new RenderTexture(128, 128, name: "gradient in grey");
        // The gradient is drawn through the material into the render texture once, here; the raw
        // image below then shows that stored result.
        new Material("Grayscale").Blit(gradient, processed);
        Place(world, canvas, "Blit into a render texture", new Rect(600, 80, 100, 100)).Owner.AddComponent<RawImage>().Texture = processed;

        Panel(world, canvas, "Chinese text box", ChineseText, Color.Black);
        Label(world, canvas, "Chinese text", ChineseText, "游戏下载失败", 40, Color.White);
        Panel(world, canvas, "Fallback sample box", FallbackText, Color.Black);
        Label(world, canvas, "Fallback sample", FallbackText, "??????", 40, Color.White);
        Label(world, canvas, "Downloading", new Rect(460, 220, 240, 60), "正在下载 …", 36, new Color(0.6f, 0.9f, 1f));

        Widgets(world, canvas);
        world.CreateObject("GUI").AddComponent<DemoGui>();
    }

    /// <summary>
    /// Makes the objects that the camera sees in world space. Orthographic size 5 is half the
    /// view's height, so 10 units fill 720 pixels, 72 pixels a unit, with world (0, 0) at pixel
    /// (640, 360). OnTheLine and OnTheDebugRay rest on this: world (-2, -1) gives 640 - 144 = 496
    /// and 360 + 72 = 432. Changing the camera's position or size makes those constants wrong.
    /// </summary>
    private static void BuildWorld(World world)
    {
        var cameraObject = world.CreateObject("MainCamera");
        cameraObject.Tag = RenderCamera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<RenderCamera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 5;
        camera.BackgroundColor = CameraBackground;

        var line = world.CreateObject("Line").AddComponent<Polyline>();
        // The first segment runs level at y -1 from x -3 to x -1 and holds OnTheLine; width 0.1 is
        // about 7 pixels there.
        line.SetPoints([new Vector3(-3, -1, 0), new Vector3(-1, -1, 0), new Vector3(0, 0, 0), new Vector3(1, -1, 0), new Vector3(3, -1, 0)]);
        line.Width = 0.1f;
        line.Color = new Color(1, 1, 0);

        var sparks = world.CreateObject("Particle burst");
        sparks.Transform.Position = new Vector3(5, -2.5f, 0);
        var emitter = sparks.AddComponent<ParticleEmitter>();
        // With a rate of 0 the burst is the only source of particles: 60 of them, each living 1.2
        // seconds within a duration of 1.5. The end colour's alpha of 0 makes them fade out, and
        // the fixed seed keeps the random choices repeatable.
        emitter.BurstCount = 60;
        emitter.RatePerSecond = 0;
        emitter.Duration = 1.5f;
        emitter.Lifetime = 1.2f;
        emitter.Speed = 2;
        emitter.SpreadAngle = 180;
        emitter.Size = 0.12f;
        emitter.StartColor = new Color(1, 0.6f, 0.1f);
        emitter.EndColor = new Color(1, 0.2f, 0, 0);
        emitter.Seed = 7;
    }

    /// <summary>
    /// Builds the interactive controls. Each is a Panel for the background with its text or fill as
    /// a child, and the control component on the panel's own object is then handed that child.
    /// </summary>
    private static void Widgets(World world, UiRect canvas)
    {
        var button = Panel(world, canvas, "Button", new Rect(20, 390, 200, 44), new Color(0.3f, 0.45f, 0.8f));
        var clicks = Label(world, button, "Label", new Rect(0, 0, 200, 44), "按钮 Button", 20, Color.White, stretch: true);
        clicks.Alignment = TextAlignment.MiddleCenter;
        // The listener captures this local, so the count lives as long as the listener and starts
        // again at 0 with each Build; the first click shows 1.
        int count = 0;
        button.Owner.AddComponent<Button>().Clicked.AddListener(() => clicks.Value = $"按了 {++count} 次");

        var slider = Panel(world, canvas, "Slider", new Rect(240, 405, 200, 14), new Color(0.25f, 0.25f, 0.3f));
        var fill = world.CreateUiObject("Fill", slider);
        // The anchors span the slider's full height but no width, and the zero size delta adds
        // none, so the fill is empty until its anchors are changed.
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        fill.SizeDelta = Vector2.Zero;
        fill.Owner.AddComponent<Image>().Color = new Color(0.3f, 0.8f, 0.4f);
        var s = slider.Owner.AddComponent<Slider>();
        s.FillRect = fill;
        s.Value = 0.6f;

        var dropdownRect = Panel(world, canvas, "Dropdown", new Rect(20, 450, 200, 40), new Color(0.9f, 0.9f, 0.9f));
        var caption = Label(world, dropdownRect, "Caption", new Rect(0, 0, 200, 40), "", 18, Color.Black, stretch: true);
        caption.Alignment = TextAlignment.MiddleCenter;
        var dropdown = dropdownRect.Owner.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        dropdown.AddOptions(["选项一 one", "选项二 two", "选项三 three"]);

        var fieldRect = Panel(world, canvas, "Input field", new Rect(240, 450, 200, 40), Color.White);
        var shown = Label(world, fieldRect, "Text", new Rect(0, 0, 200, 40), "", 18, Color.Black, stretch: true);
        shown.Alignment = TextAlignment.MiddleLeft;
        var field = fieldRect.Owner.AddComponent<InputField>();
        field.TextDisplay = shown;
        field.Value = "输入 text";
    }

    /// <summary>
    /// Creates a UI object under the parent and lays it out in one of two ways. With stretch it
    /// fills the parent and the area is ignored; otherwise the area is measured from the parent's
    /// top-left corner, in canvas units with y downwards.
    /// </summary>
    private static UiRect Place(World world, UiRect parent, string name, Rect area, bool stretch = false)
    {
        var rect = world.CreateUiObject(name, parent);
        if (stretch)
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
            return rect;
        }

        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = area.Size;
        // Anchored positions grow upwards from the top-left anchor, so y is negated: an area at
        // (20, 80) becomes (20, -80).
        rect.AnchoredPosition = new Vector2(area.X, -area.Y);
        return rect;
    }

    private static UiRect Panel(World world, UiRect parent, string name, Rect area, Color color)
    {
        var rect = Place(world, parent, name, area);
        rect.Owner.AddComponent<Image>().Color = color;
        return rect;
    }

    /// <summary>
    /// Wrapping is off, so a long text stays on one line. The label does not receive the pointer,
    /// which leaves presses on a button's or field's caption to the control beneath it.
    /// </summary>
    private static Text Label(World world, UiRect parent, string name, Rect area, string text, int size, Color color, bool stretch = false)
    {
        var label = Place(world, parent, name, area, stretch).Owner.AddComponent<Text>();
        label.Value = text;
        label.FontSize = size;
        label.Color = color;
        label.Wrap = false;
        label.ReceivesPointer = false;
        return label;
    }

    private static Texture Gradient()
    {
        var t = new Texture(128, 128, "gradient");
        for (int y = 0; y < 128; y++)
        {
            for (int x = 0; x < 128; x++)
            {
                // Coordinates end at 127, so doubling gives at most 254 and the cast to byte loses
                // nothing. Red grows with x and green with y, which makes a flip or a crop
                // visible.
                t.SetPixel(x, y, new Color32((byte)(x * 2), (byte)(y * 2), 160));
            }
        }

        t.Apply();
        return t;
    }
}
