using System.Numerics;

namespace Engine;

/// <summary>
/// The commands of one frame, in drawing order, kept in one reusable buffer so that a steady frame
/// allocates nothing. Also holds the clip stack (scroll views, camera viewports) and the one conversion
/// from screen space (origin bottom-left, y up) to draw space (origin top-left, y down).
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] items = new DrawCommand[256];
    private Rect[] clips = new Rect[8];
    private int clipDepth;

    public int Count { get; private set; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => items.AsSpan(0, Count);

    public ref readonly DrawCommand this[int index] => ref items[index];

    public void Reset(int screenWidth, int screenHeight)
    {
        Array.Clear(items, 0, Count);
        Count = 0;
        clipDepth = 0;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public Vector2 ScreenToDraw(Vector2 screen) => new(screen.X, ScreenHeight - screen.Y);

    public Vector2 ScreenToDraw(Vector3 screen) => new(screen.X, ScreenHeight - screen.Y);

    /// <summary>A rectangle in screen space as the same area in draw space.</summary>
    public Rect ScreenToDraw(Rect screen) => new(screen.X, ScreenHeight - screen.YMax, screen.Width, screen.Height);

    /// <summary>Limits the following commands to <paramref name="area"/> (draw space) within the current clip.</summary>
    public void PushClip(Rect area)
    {
        if (clipDepth == clips.Length)
        {
            Array.Resize(ref clips, clips.Length * 2);
        }

        clips[clipDepth] = clipDepth > 0 ? clips[clipDepth - 1].Intersect(area) : area;
        clipDepth++;
    }

    public void PopClip()
    {
        if (clipDepth > 0)
        {
            clipDepth--;
        }
    }

    public void Clear(Rect area, Color color, object? source)
    {
        ref var c = ref Next(DrawKind.Clear, source);
        c.Clip = clipDepth > 0 ? clips[clipDepth - 1].Intersect(area) : area;
        c.Clipped = true;
        c.Color = color;
    }

    public void Quad(Texture? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 d, Rect uv, Color color, object? source)
    {
        ref var q = ref Next(DrawKind.Quad, source);
        q.Texture = texture;
        q.A = a;
        q.B = b;
        q.C = c;
        q.D = d;
        q.Uv = uv;
        q.Color = color;
    }

    /// <summary>A plain or textured axis-aligned rectangle in draw space.</summary>
    public void Rectangle(Rect area, Color color, object? source, Texture? texture = null)
    {
        var uv = Rect.Unit;
        Quad(texture, new Vector2(area.X, area.YMax), new Vector2(area.XMax, area.YMax), new Vector2(area.XMax, area.Y), new Vector2(area.X, area.Y), uv, color, source);
    }

    public void Text(string text, int start, int length, Vector2 topLeft, float size, Color color, object? source)
    {
        ref var t = ref Next(DrawKind.Text, source);
        t.Text = text;
        t.TextStart = start;
        t.TextLength = length;
        t.A = topLeft;
        t.FontSize = size;
        t.Color = color;
    }

    /// <summary>Moves the commands from <paramref name="first"/> on by <paramref name="delta"/> (scroll views).</summary>
    internal void Offset(int first, Vector2 delta)
    {
        for (int i = first; i < Count; i++)
        {
            ref var c = ref items[i];
            c.A += delta;
            c.B += delta;
            c.C += delta;
            c.D += delta;
        }
    }

    private ref DrawCommand Next(DrawKind kind, object? source)
    {
        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        ref var c = ref items[Count++];
        c = default;
        c.Kind = kind;
        c.Source = source;
        if (clipDepth > 0)
        {
            c.Clip = clips[clipDepth - 1];
            c.Clipped = true;
        }

        return ref c;
    }
}
