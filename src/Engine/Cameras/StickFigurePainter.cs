/*
 * Renders animated figures in software into the caller's pixel span and keeps no state, so equal
 * arguments give an equal picture. Paint clears the picture and calls PaintFigure for each figure,
 * a later one covering an earlier one. PaintFigure turns the time into joint positions and hands
 * each bone to Capsule, which clips, so joints may lie outside the picture.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Draws humanoid stick figures (head, torso, arms, legs) doing jumping jacks while they drift from side
/// to side. Coordinates are texture rows and columns with y up, so row 0 is the bottom of the picture.
/// </summary>
internal static class StickFigurePainter
{
    public static void Paint(Span<Color32> pixels, int width, int height, double seconds, int figures, Color32 background, Color32 head, IReadOnlyList<Color32> bodies)
    {
        pixels[..(width * height)].Fill(background);
        for (int f = 0; f < figures; f++)
        {
            PaintFigure(pixels, width, height, seconds, f, figures, head, bodies[f % bodies.Count]);
        }
    }

    private static void PaintFigure(Span<Color32> pixels, int width, int height, double seconds, int figure, int figures, Color32 head, Color32 body)
    {
        float u = 0.72f * height; // the figure's height
        // A lone figure sways 0.18 of the width around the middle. Two stand around 0.3 and 0.7
        // and sway 0.08 in opposite phase, so their centres stay at least 0.24 of the width apart.
        double sway = figures == 1
            ? 0.5 + (0.18 * Math.Sin(2 * Math.PI * seconds / 6))
            : 0.3 + (0.4 * figure) + (0.08 * Math.Sin((2 * Math.PI * seconds / 5) + (figure * Math.PI)));
        float cx = (float)(width * sway);

        // 0: arms down and feet together; 1: arms up and feet apart.
        float p = (float)((1 - Math.Cos((2 * Math.PI * seconds / 1.2) + (figure * 1.3))) / 2);
        // The hop is zero at p = 0 and p = 1 and highest halfway, so the feet leave the ground
        // twice per cycle.
        float feet = (0.08f * height) + (0.03f * u * MathF.Sin(MathF.PI * p));
        float hipY = feet + (0.5f * u);
        float shoulderY = feet + (0.78f * u);
        var neck = new Vector2(cx, feet + (0.83f * u));
        var headCentre = new Vector2(cx, feet + (0.91f * u));
        // The minimum takes over below about 60 rows, where limbs would otherwise get too thin.
        float limb = MathF.Max(1.5f, 0.035f * u);

        Capsule(pixels, width, height, neck, new Vector2(cx, hipY), limb * 1.6f, body);
        Capsule(pixels, width, height, new Vector2(cx - (0.1f * u), shoulderY), new Vector2(cx + (0.1f * u), shoulderY), limb, body);
        Capsule(pixels, width, height, new Vector2(cx - (0.05f * u), hipY), new Vector2(cx + (0.05f * u), hipY), limb, body);
        foreach (float side in stackalloc[] { -1f, 1f })
        {
            // Legs: hip, knee, ankle.
            var hip = new Vector2(cx + (side * 0.05f * u), hipY);
            var ankle = new Vector2(cx + (side * ((0.06f + (0.14f * p)) * u)), feet);
            var knee = ((hip + ankle) / 2) + new Vector2(side * 0.02f * u, 0);
            Capsule(pixels, width, height, hip, knee, limb, body);
            Capsule(pixels, width, height, knee, ankle, limb, body);

            // Arms: shoulder, elbow, wrist; the angle is measured from hanging straight down.
            float angle = (15 + (150 * p)) * MathF.PI / 180;
            var shoulder = new Vector2(cx + (side * 0.1f * u), shoulderY);
            // With y up, angle 0 points down: the upper arm turns from 15 degrees at p = 0 to 165
            // at p = 1.
            var elbow = shoulder + (0.16f * u * new Vector2(side * MathF.Sin(angle), -MathF.Cos(angle)));
            float lower = angle + (10 * MathF.PI / 180);
            var wrist = elbow + (0.15f * u * new Vector2(side * MathF.Sin(lower), -MathF.Cos(lower)));
            Capsule(pixels, width, height, shoulder, elbow, limb, body);
            Capsule(pixels, width, height, elbow, wrist, limb, body);
        }

        // A segment of no length gives a disc. It comes last because the torso's rounded top
        // reaches into it.
        Capsule(pixels, width, height, headCentre, headCentre, 0.08f * u, head);
    }

    /// <summary>Fills every pixel within <paramref name="radius"/> of the segment from a to b.</summary>
    private static void Capsule(Span<Color32> pixels, int width, int height, Vector2 a, Vector2 b, float radius, Color32 color)
    {
        // A shape wholly outside the picture gives an empty range here and draws nothing.
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - radius));
        int x1 = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + radius));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - radius));
        int y1 = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + radius));
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        float r2 = radius * radius;
        for (int y = y0; y <= y1; y++)
        {
            var row = pixels.Slice(y * width, width);
            for (int x = x0; x <= x1; x++)
            {
                var ap = new Vector2(x + 0.5f, y + 0.5f) - a;
                // The length test avoids 0/0 when a equals b. For a = (10, 10), b = (20, 10) and
                // pixel (24, 9), 1.45 clamps to 1 and the squared distance is 20.5: inside radius
                // 5, outside radius 4.
                float t = lengthSquared > 0 ? Math.Clamp(Vector2.Dot(ap, ab) / lengthSquared, 0, 1) : 0;
                if ((ap - (t * ab)).LengthSquared() <= r2)
                {
                    row[x] = color;
                }
            }
        }
    }
}
