using System.Numerics;

namespace Engine;

/// <summary>
/// One command of a frame's draw list, in draw space: pixels from the top-left corner of the screen, y
/// down. A quad's corners <see cref="A"/>, <see cref="B"/>, <see cref="C"/>, <see cref="D"/> show the texture
/// coordinates (u min, v min), (u max, v min), (u max, v max) and (u min, v max) of <see cref="Uv"/>, v
/// counted from the texture's bottom row. A text command draws the characters
/// <see cref="TextStart"/> to <see cref="TextStart"/> + <see cref="TextLength"/> of <see cref="Text"/> with the
/// top-left corner of its line at <see cref="A"/>. <see cref="Source"/> is the component that drew it.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public object? Source;
    public Texture? Texture;
    public Vector2 A;
    public Vector2 B;
    public Vector2 C;
    public Vector2 D;
    public Rect Uv;
    public Color Color;

    /// <summary>Only pixels inside this rectangle are drawn, when <see cref="Clipped"/>; a clear fills it.</summary>
    public Rect Clip;
    public bool Clipped;
    public string? Text;
    public int TextStart;
    public int TextLength;
    public float FontSize;

    public readonly ReadOnlySpan<char> TextSpan => Text.AsSpan(TextStart, TextLength);

    /// <summary>The drawn text as a string (for tests and messages).</summary>
    public readonly string TextValue => TextSpan.ToString();

    /// <summary>The smallest rectangle holding the quad's corners.</summary>
    public readonly Rect Bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(A, B), Vector2.Min(C, D));
            var max = Vector2.Max(Vector2.Max(A, B), Vector2.Max(C, D));
            return Rect.FromMinMax(min, max);
        }
    }

    public override readonly string ToString() => Kind switch
    {
        DrawKind.Text => $"text '{TextValue}' at {A} size {FontSize} by {Source}",
        DrawKind.Clear => $"clear {Clip} {Color} by {Source}",
        _ => $"quad {Bounds} {Texture?.Name ?? "plain"} {Color} by {Source}",
    };
}
