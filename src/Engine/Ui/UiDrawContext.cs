using System.Numerics;

namespace Engine;

/// <summary>What canvas elements draw with: the frame's draw list and the text painter.</summary>
internal sealed class UiDrawContext
{
    public DrawList List { get; private set; } = null!;

    public TextPainter Text { get; private set; } = null!;

    public void Begin(DrawList list, TextPainter text)
    {
        List = list;
        Text = text;
    }

    /// <summary>A quad from four world corners of a canvas (screen pixels): lower-left, lower-right, upper-right, upper-left.</summary>
    public void Quad(object source, Texture? texture, ReadOnlySpan<Vector3> corners, Rect uv, Color color) =>
        List.Quad(texture, List.ScreenToDraw(corners[0]), List.ScreenToDraw(corners[1]), List.ScreenToDraw(corners[2]),
            List.ScreenToDraw(corners[3]), uv, color, source);
}
