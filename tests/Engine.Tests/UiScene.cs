using System.Numerics;
using Engine;

namespace Tests;

/// <summary>A headless world with the renderer attached and one overlay canvas over a screen of the given size.</summary>
public sealed class UiScene : IDisposable
{
    public UiScene(int width = 1000, int height = 500)
    {
        Test = new TestWorld();
        Backend = new HeadlessBackend(width, height);
        Renderer = World.AttachRenderer(Backend);
        Root = World.CreateUiObject("Canvas");
        Canvas = Root.Owner.AddComponent<Canvas>();
        World.Frame();
    }

    public TestWorld Test { get; }

    public World World => Test.World;

    public HeadlessBackend Backend { get; }

    public FrameRenderer Renderer { get; }

    public Canvas Canvas { get; }

    public UiRect Root { get; }

    public IReadOnlyList<string> Log => Test.Texts;

    /// <summary>A rect placed by its top-left corner in draw space (pixels from the screen's top-left) under the canvas.</summary>
    public UiRect Box(string name, float x, float top, float width, float height, UiRect? parent = null)
    {
        var rect = World.CreateUiObject(name, parent ?? Root);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(width, height);
        var parentRect = (parent ?? Root).WorldRect;
        rect.AnchoredPosition = new Vector2(x - parentRect.X, -(top - (World.Screen.Height - parentRect.YMax)));
        return rect;
    }

    public T Add<T>(UiRect rect) where T : Component, new() => rect.Owner.AddComponent<T>();

    /// <summary>A draw-space point as the screen point the pointer reports (origin bottom-left).</summary>
    public Vector2 Screen(float x, float top) => new(x, World.Screen.Height - top);

    public void Click(float x, float top)
    {
        Backend.Click(Screen(x, top));
        World.Frame();
    }

    public void Frame() => World.Frame();

    public void Dispose() => Test.Dispose();
}
