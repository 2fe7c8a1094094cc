namespace Engine;

/// <summary>
/// One texture holding the glyphs loaded so far, packed in shelves from the bottom row up. It starts small
/// and doubles its height when a glyph no longer fits, keeping the glyphs already placed where they are, so
/// that only the characters in use are ever loaded.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    private const int Gap = 1;
    private readonly int maxHeight;
    private int shelfY;
    private int shelfHeight;
    private int cursorX;
    private Color32[] scratch = new Color32[64 * 64];

    public GlyphAtlas(int width = 1024, int height = 256, int maxHeight = 4096)
    {
        this.maxHeight = maxHeight;
        Texture = new Texture(width, height, "glyph atlas");
    }

    public Texture Texture { get; }

    /// <summary>How often the atlas has grown.</summary>
    public int Growths { get; private set; }

    /// <summary>
    /// Places a glyph given as coverage bytes (one per pixel, 0 to 255, top row first) and returns its pixel
    /// rectangle in the atlas (row 0 at the bottom). False when the atlas is at its largest and full. The
    /// caller applies <see cref="Texture"/> once after a batch.
    /// </summary>
    public bool TryAdd(int width, int height, ReadOnlySpan<byte> coverage, out Rect placed)
    {
        placed = default;
        if (width <= 0 || height <= 0 || width + Gap > Texture.Width)
        {
            return false;
        }

        if (cursorX + width + Gap > Texture.Width)
        {
            shelfY += shelfHeight + Gap;
            shelfHeight = 0;
            cursorX = 0;
        }

        while (shelfY + height + Gap > Texture.Height)
        {
            if (Texture.Height * 2 > maxHeight)
            {
                return false;
            }

            Grow();
        }

        if (scratch.Length < width * height)
        {
            scratch = new Color32[width * height];
        }

        var pixels = scratch.AsSpan(0, width * height);
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32(255, 255, 255, coverage[i]);
        }

        Texture.SetPixelsTopRowFirst(cursorX, shelfY, width, height, pixels);
        placed = new Rect(cursorX, shelfY, width, height);
        cursorX += width + Gap;
        shelfHeight = Math.Max(shelfHeight, height);
        return true;
    }

    public void Dispose() => Texture.Dispose();

    private void Grow()
    {
        var old = Texture.GetPixels32();
        Texture.Resize(Texture.Width, Texture.Height * 2);
        old.CopyTo(Texture.Pixels);
        Growths++;
    }
}
