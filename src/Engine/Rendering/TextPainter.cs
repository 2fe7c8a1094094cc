/*
 * Breaks text into lines and either measures them or queues them in a draw list, aligned in a box.
 * Measure and Draw both hand the same line list to TextLayout.Break and read the result back, so
 * each call overwrites the lines of the one before. Nothing here clears that list, so Break has to
 * replace its contents.
 */
using System.Numerics;

namespace Engine;

/// <summary>Lays text out in a box (draw space) with the back-end's metrics and adds one command per line.</summary>
public sealed class TextPainter
{
    private readonly List<TextLine> lines = new();

    public TextPainter(ITextMetrics metrics)
    {
        Metrics = metrics;
    }

    public ITextMetrics Metrics { get; set; }

    /// <summary>Width and height the text takes at <paramref name="size"/>, wrapped at <paramref name="maxWidth"/>.</summary>
    public Vector2 Measure(string text, float size, float maxWidth, bool wrap)
    {
        TextLayout.Break(text, size, maxWidth, wrap, Metrics, lines);
        float width = 0;
        foreach (var line in lines)
        {
            width = MathF.Max(width, line.Width);
        }

        return new Vector2(width, lines.Count * Metrics.LineHeight(size));
    }

    /// <summary>Draws the text; returns the laid-out size.</summary>
    public Vector2 Draw(DrawList list, object? source, string text, Rect box, float size, Color color, TextAlignment alignment, bool wrap)
    {
        if (string.IsNullOrEmpty(text) || size <= 0)
        {
            return Vector2.Zero;
        }

        TextLayout.Break(text, size, box.Width, wrap, Metrics, lines);
        float lineHeight = Metrics.LineHeight(size);
        float height = lines.Count * lineHeight;
        // The alignment's number packs both axes: the remainder by 3 is the column, the quotient
        // the row. Value 5 gives column 2 and row 1: flush right, vertically centred.
        int column = (int)alignment % 3;
        int row = (int)alignment / 3;
        float y = row switch
        {
            0 => box.Y,
            1 => box.Y + ((box.Height - height) / 2),
            _ => box.YMax - height,
        };
        float widest = 0;
        foreach (var line in lines)
        {
            widest = MathF.Max(widest, line.Width);
            // An empty line adds no draw command, but y still moves on below, so blank lines keep
            // their height.
            if (line.Length > 0)
            {
                float x = column switch
                {
                    0 => box.X,
                    1 => box.X + ((box.Width - line.Width) / 2),
                    _ => box.XMax - line.Width,
                };
                list.Text(text, line.Start, line.Length, new Vector2(x, y), size, color, source);
            }

            y += lineHeight;
        }

        return new Vector2(widest, height);
    }
}
