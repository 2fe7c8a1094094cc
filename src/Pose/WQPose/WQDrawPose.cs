using Engine;

namespace Pose;

/// <summary>
/// Draws detections straight into a texture on the CPU: per person the box outline, the 16 skeleton lines
/// (blue) and a disc of radius 2 on each of the 17 keypoints (green), then applies the texture once.
/// Coordinates are pixels of the texture's data (x from the first column, y from the first row). Pixels that
/// fall outside the texture are skipped; lines are clipped to the texture's reach, so far-away or
/// non-finite values cannot make a line run for long.
/// </summary>
public static class WQDrawPose
{
    /// <summary>The persons drawn at most (slots 0 to 4).</summary>
    public const int MaxPersons = 5;

    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);

    /// <summary>The skeleton lines, from the first keypoint to the second, in drawing order.</summary>
    public static readonly int[,] skeletonLineIndex =
    {
        { 0, 1 }, { 0, 2 }, { 1, 3 }, { 2, 4 }, { 5, 6 }, { 5, 7 }, { 6, 8 }, { 7, 9 },
        { 8, 10 }, { 5, 11 }, { 6, 12 }, { 11, 12 }, { 11, 13 }, { 12, 14 }, { 13, 15 }, { 14, 16 },
    };

    public static void Draw(Texture texture2D, float[]?[] peopleBoxList, float[]?[] peoplePointsList)
    {
        for (int i = 0; i < MaxPersons; i++)
        {
            if (i < peopleBoxList.Length && peopleBoxList[i] is { Length: >= 4 } box)
            {
                DrawBox(texture2D, box);
            }

            if (i < peoplePointsList.Length && peoplePointsList[i] is { Length: >= 51 } points)
            {
                DrawPose(texture2D, points);
            }
        }

        texture2D.Apply();
    }

    private static void DrawBox(Texture texture, float[] box)
    {
        int left = Math.Clamp(Truncate(box[0]), 0, texture.Width - 1);
        int right = Math.Clamp(Truncate(box[0] + (box[2] - box[0])), 0, texture.Width - 1);
        int top = Math.Clamp(Truncate(box[1]), 0, texture.Height - 1);
        int bottom = Math.Clamp(Truncate(box[1] + (box[3] - box[1])), 0, texture.Height - 1);
        for (int x = left; x <= right; x++)
        {
            Set(texture, x, top, Blue);
            Set(texture, x, bottom, Blue);
        }

        for (int y = top; y <= bottom; y++)
        {
            Set(texture, left, y, Blue);
            Set(texture, right, y, Blue);
        }
    }

    private static void DrawPose(Texture texture, float[] single_points)
    {
        for (int line = 0; line < skeletonLineIndex.GetLength(0); line++)
        {
            int a = skeletonLineIndex[line, 0];
            int b = skeletonLineIndex[line, 1];
            DrawLine(texture, Truncate(single_points[3 * a]), Truncate(single_points[(3 * a) + 1]), Truncate(single_points[3 * b]), Truncate(single_points[(3 * b) + 1]), Blue);
        }

        for (int k = 0; k < 17; k++)
        {
            DrawCircle(texture, Truncate(single_points[3 * k]), Truncate(single_points[(3 * k) + 1]), 2, Green);
        }
    }

    private static void DrawLine(Texture texture, int x0, int y0, int x1, int y1, Color32 color)
    {
        // A line whose end lies far outside the texture is not walked pixel by pixel.
        int reach = 4 * Math.Max(texture.Width, texture.Height);
        if (Math.Abs((long)x0) > reach || Math.Abs((long)y0) > reach || Math.Abs((long)x1) > reach || Math.Abs((long)y1) > reach)
        {
            return;
        }

        int dx = Math.Abs(x1 - x0);
        int dy = Math.Abs(y1 - y0);
        int sx = x0 < x1 ? 1 : -1;
        int sy = y0 < y1 ? 1 : -1;
        int err = dx - dy;
        int x = x0;
        int y = y0;
        while (true)
        {
            Set(texture, x, y, color);
            if (x == x1 && y == y1)
            {
                return;
            }

            int e2 = 2 * err;
            if (e2 > -dy)
            {
                err -= dy;
                x += sx;
            }

            if (e2 < dx)
            {
                err += dx;
                y += sy;
            }
        }
    }

    private static void DrawCircle(Texture tex, int cx, int cy, int radius, Color32 color)
    {
        for (int i = 0; i <= radius; i++)
        {
            int h = (int)MathF.Ceiling(MathF.Sqrt((radius * radius) - (i * i)));
            for (int j = 0; j <= h; j++)
            {
                Set(tex, (long)cx + i, (long)cy + j, color);
                Set(tex, (long)cx - i, (long)cy + j, color);
                Set(tex, (long)cx + i, (long)cy - j, color);
                Set(tex, (long)cx - i, (long)cy - j, color);
            }
        }
    }

    private static void Set(Texture texture, long x, long y, Color32 color)
    {
        if (x >= 0 && y >= 0 && x < texture.Width && y < texture.Height)
        {
            texture.Pixels[(int)((y * texture.Width) + x)] = color;
        }
    }

    /// <summary>Truncation toward zero; values that are not finite or outside the 32-bit range land far outside every texture.</summary>
    internal static int Truncate(float value) =>
        float.IsNaN(value) ? int.MinValue : (int)Math.Clamp(Math.Truncate((double)value), int.MinValue, int.MaxValue);
}
