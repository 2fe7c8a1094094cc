using System.Numerics;

namespace Engine;

/// <summary>Draws a polyline in draw space as one quad per segment, each extended by half its width at both
/// ends so that corners close.</summary>
internal static class Stroke
{
    public static void Draw(DrawList list, object source, ReadOnlySpan<Vector2> points, ReadOnlySpan<float> widths, bool loop, Color color)
    {
        int segments = loop && points.Length > 2 ? points.Length : points.Length - 1;
        for (int i = 0; i < segments; i++)
        {
            int j = (i + 1) % points.Length;
            Segment(list, source, points[i], points[j], (widths[i] + widths[j]) / 2, color);
        }
    }

    private static void Segment(DrawList list, object source, Vector2 from, Vector2 to, float width, Color color)
    {
        var along = to - from;
        float length = along.Length();
        if (length < 1e-4f || width <= 0)
        {
            return;
        }

        var dir = along / length * (width / 2);
        var normal = new Vector2(-dir.Y, dir.X);
        var start = from - dir;
        var end = to + dir;
        list.Quad(null, start + normal, end + normal, end - normal, start - normal, Rect.Unit, color, source);
    }
}
