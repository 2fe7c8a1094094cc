using System.Numerics;
using StbImageSharp;

namespace Tests;

/// <summary>The screenshot, top row first, read in draw space (pixels from the top-left corner).</summary>
internal sealed class Screenshot(ImageResult image)
{
    public (int R, int G, int B) At(int x, int y)
    {
        int i = ((y * image.Width) + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    public int Width => image.Width;

    public int Height => image.Height;

    /// <summary>The places in the area (x0 to x1, y0 to y1, ends excluded) whose colour matches.</summary>
    public List<(int X, int Y)> Find(Func<(int R, int G, int B), bool> match, int x0, int y0, int x1, int y1)
    {
        var found = new List<(int X, int Y)>();
        for (int y = Math.Max(0, y0); y < Math.Min(image.Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(image.Width, x1); x++)
            {
                if (match(At(x, y)))
                {
                    found.Add((x, y));
                }
            }
        }

        return found;
    }

    /// <summary>Whether a colour is within <paramref name="tolerance"/> of (r, g, b) in every channel.</summary>
    public static bool Near((int R, int G, int B) c, int r, int g, int b, int tolerance = 12) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    public void AssertColor(Vector2 place, int r, int g, int b) =>
        Assert.True(IsColor(place, r, g, b), $"at {place} expected ({r}, {g}, {b}), found {At((int)place.X, (int)place.Y)}");

    public bool IsColor(Vector2 place, int r, int g, int b)
    {
        var c = At((int)place.X, (int)place.Y);
        return Math.Abs(c.R - r) <= 12 && Math.Abs(c.G - g) <= 12 && Math.Abs(c.B - b) <= 12;
    }

    /// <summary>For each pixel of the area, row by row: whether text lit it (bright on the black box).</summary>
    public bool[] Ink(Engine.Rect area)
    {
        var lit = new List<bool>();
        for (int y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (int x = (int)area.X; x < (int)area.XMax; x++)
            {
                var c = At(x, y);
                lit.Add(c.R + c.G + c.B > 3 * 128);
            }
        }

        return lit.ToArray();
    }

    /// <summary>How many of the first <paramref name="cells"/> character cells differ from every other one.</summary>
    public int DistinctCells(Engine.Rect area, int cells, int cellWidth)
    {
        var patterns = Enumerable.Range(0, cells)
            .Select(i => Ink(new Engine.Rect(area.X + (i * cellWidth), area.Y, cellWidth, area.Height)))
            .ToArray();
        return patterns.Count(p => patterns.Count(q => q.Zip(p).Count(z => z.First != z.Second) < 20) == 1);
    }
}
