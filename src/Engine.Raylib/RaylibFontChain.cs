/*
 * Turns characters into cached glyphs whose pixels share one atlas texture, so that text and plain
 * quads can be drawn from it together. Prepare gathers the new characters of a text and Get
 * handles a single one; both go through Load, which asks the fonts in order, then the built-in
 * font, and uses '?' last. LoadFrom and LoadBuiltIn hand each rasterized image to Add, which
 * stores its metrics and packs its coverage. The window prepares a whole frame's text before it
 * reads the atlas size, since a later load may change that size.
 */
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The window's text: glyphs rasterized on first use from the fonts of the chain (the first font whose
/// character map has the character; then the built-in font; then '?'), packed into a
/// <see cref="GlyphAtlas"/> that grows as new characters appear. Measures exactly as it draws.
/// </summary>
internal sealed unsafe class RaylibFontChain : ITextMetrics, IDisposable
{
    /// <summary>
    /// Pixel size at which the chain's fonts are rasterized; drawing scales from it, so text of
    /// size 24 uses a factor of 24 / 48 = 0.5.
    /// </summary>
    private const int BaseSize = 48;
    private const int WhiteSize = 4;
    private readonly IReadOnlyList<FontFile> fonts;
    private readonly EngineLog log;
    private readonly Dictionary<int, Glyph> glyphs = new();
    /// <summary>
    /// Filled just before Load and cleared after it. Load may append '?' to this same list.
    /// </summary>
    private readonly List<int> pending = new();
    private readonly List<int> batch = new();
    /// <summary>
    /// Scratch for one glyph's coverage, one byte per pixel. Add enlarges it for an image of more
    /// than 48 * 48 * 2 = 4608 pixels.
    /// </summary>
    private byte[] coverage = new byte[BaseSize * BaseSize * 2];
    private Font builtIn;
    private HashSet<int>? builtInCodepoints;

    public RaylibFontChain(IReadOnlyList<FontFile> fonts, EngineLog log)
    {
        this.fonts = fonts;
        this.log = log;
        Span<byte> opaque = stackalloc byte[WhiteSize * WhiteSize];
        opaque.Fill(255);
        Atlas.TryAdd(WhiteSize, WhiteSize, opaque, out var white);
        WhiteBlock = white;
        Atlas.Texture.Apply();
    }

    public GlyphAtlas Atlas { get; } = new();

    /// <summary>A block of opaque white pixels in the atlas (pixel rectangle): plain quads sample its centre,
    /// where every texel a filtered read touches is white, so that they draw in one batch with text.</summary>
    public Rect WhiteBlock { get; }

    public IReadOnlyList<FontFile> Fonts => fonts;

    /// <summary>Glyphs loaded so far, and how many came from each font of the chain (by file name).</summary>
    public int GlyphCount => glyphs.Count;

    /// <summary>
    /// Characters that borrow the '?' glyph are counted in GlyphCount but not here.
    /// </summary>
    public Dictionary<string, int> GlyphsByFont { get; } = new();

    /// <summary>
    /// Collects first and loads once, so a font is rasterized in one call rather than per
    /// character. Codes below 32 are skipped: a new "aab" followed by a line feed queues just 'a'
    /// and 'b'.
    /// </summary>
    public void Prepare(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length;)
        {
            int cp = TextLayout.CodepointAt(text, i, out int units);
            i += units;
            if (cp >= 32 && !glyphs.ContainsKey(cp) && !pending.Contains(cp))
            {
                pending.Add(cp);
            }
        }

        if (pending.Count > 0)
        {
            Load(pending);
            pending.Clear();
        }
    }

    public float Advance(int codepoint, float size)
    {
        if (codepoint < 32)
        {
            return 0;
        }

        var g = Get(codepoint);
        // The same scaling as the drawing code: an advance of 30 at source size 48 gives 15 at
        // size 24.
        return g.SourceSize > 0 ? g.Advance * size / g.SourceSize : 0;
    }

    /// <summary>
    /// Size 20 gives 24; the window starts glyphs a tenth of the size below the line's top, which
    /// splits the extra space evenly.
    /// </summary>
    public float LineHeight(float size) => size * 1.2f;

    /// <summary>The glyph of a character, loading it when it is new.</summary>
    public Glyph Get(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out var g))
        {
            return g;
        }

        pending.Add(codepoint);
        Load(pending);
        pending.Clear();
        return glyphs[codepoint];
    }

    public void Dispose() => Atlas.Dispose();

    private void Load(List<int> codepoints)
    {
        if (!glyphs.ContainsKey('?') && !codepoints.Contains('?'))
        {
            codepoints.Add('?');
        }

        foreach (var font in fonts)
        {
            batch.Clear();
            foreach (int cp in codepoints)
            {
                // An earlier font wins because its glyphs are already in the table. Characters it
                // failed to deliver are still missing, so later fonts are asked for them.
                if (!glyphs.ContainsKey(cp) && font.HasGlyph(cp))
                {
                    batch.Add(cp);
                }
            }

            if (batch.Count > 0)
            {
                LoadFrom(font, batch);
            }
        }

        foreach (int cp in codepoints)
        {
            if (!glyphs.ContainsKey(cp) && !LoadBuiltIn(cp))
            {
                // A '?' that no font has becomes a blank half an em wide (24 at 48), with a
                // nonzero source size because drawing divides by it. Other characters store a copy
                // of '?' under their own code, so they are not searched for again.
                glyphs[cp] = cp == '?' ? default(Glyph) with { SourceSize = BaseSize, Advance = BaseSize / 2 } : glyphs['?'];
            }
        }

        Atlas.Texture.Apply();
    }

    private void LoadFrom(FontFile font, List<int> codepoints)
    {
        int[] wanted = codepoints.ToArray();
        GlyphInfo* infos;
        fixed (byte* data = font.Data)
        fixed (int* cps = wanted)
        {
            infos = Raylib_cs.Raylib.LoadFontData(data, font.Data.Length, BaseSize, cps, wanted.Length, FontType.Default);
        }

        if (infos is null)
        {
            log.Warning($"font '{LogText.Escape(font.Name)}' gave no glyphs for {wanted.Length} characters; they fall back");
            return;
        }

        // Add copies the pixels out, so the native glyph array can be freed here, even when Add
        // throws.
        try
        {
            for (int i = 0; i < wanted.Length; i++)
            {
                Add(wanted[i], infos[i], BaseSize);
            }
        }
        finally
        {
            Raylib_cs.Raylib.UnloadFontData(infos, wanted.Length);
        }

        GlyphsByFont[font.Name] = GlyphsByFont.GetValueOrDefault(font.Name) + wanted.Length;
    }

    private bool LoadBuiltIn(int cp)
    {
        // Read on first need and kept; the set answers a miss without a scan of the glyph array.
        if (builtInCodepoints is null)
        {
            builtIn = Raylib_cs.Raylib.GetFontDefault();
            builtInCodepoints = new HashSet<int>();
            for (int i = 0; i < builtIn.GlyphCount; i++)
            {
                builtInCodepoints.Add(builtIn.Glyphs[i].Value);
            }
        }

        if (!builtInCodepoints.Contains(cp))
        {
            return false;
        }

        for (int i = 0; i < builtIn.GlyphCount; i++)
        {
            if (builtIn.Glyphs[i].Value == cp)
            {
                var info = builtIn.Glyphs[i];
                // With a zero advance the next character would be drawn over this one, so the
                // glyph's width in the font image stands in.
                if (info.AdvanceX == 0)
                {
                    info.AdvanceX = (int)builtIn.Recs[i].Width;
                }

                Add(cp, info, builtIn.BaseSize);
                GlyphsByFont["built-in"] = GlyphsByFont.GetValueOrDefault("built-in") + 1;
                return true;
            }
        }

        return false;
    }

    private void Add(int cp, GlyphInfo info, int sourceSize)
    {
        var image = info.Image;
        var glyph = new Glyph
        {
            Advance = info.AdvanceX,
            OffsetX = info.OffsetX,
            OffsetY = info.OffsetY,
            Width = image.Width,
            Height = image.Height,
            SourceSize = sourceSize,
        };
        int pixels = image.Width * image.Height;
        // An unlisted format gives 0, which keeps the metrics but leaves the glyph without an
        // image.
        int bytesPerPixel = image.Format switch
        {
            PixelFormat.UncompressedGrayscale => 1,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        if (cp != ' ' && pixels > 0 && image.Data is not null && bytesPerPixel > 0)
        {
            if (coverage.Length < pixels)
            {
                coverage = new byte[pixels];
            }

            var source = new ReadOnlySpan<byte>(image.Data, pixels * bytesPerPixel);
            bool ink = false;
            for (int p = 0; p < pixels; p++)
            {
                // Grey glyphs carry coverage in their value; the others in their alpha.
                byte a = bytesPerPixel == 1 ? source[p] : source[(p * bytesPerPixel) + bytesPerPixel - 1];
                coverage[p] = a;
                ink |= a != 0;
            }

            // A fully transparent image takes no atlas space. Without a placement HasImage stays
            // false, and the glyph only moves the pen by its advance.
            if (ink && Atlas.TryAdd(image.Width, image.Height, coverage.AsSpan(0, pixels), out var placed))
            {
                glyph.AtlasRect = placed;
                glyph.HasImage = true;
            }
        }

        glyphs[cp] = glyph;
    }

    internal struct Glyph
    {
        public float Advance;
        public float OffsetX;
        public float OffsetY;
        public int Width;
        public int Height;
        /// <summary>
        /// The size that the advance, offsets and dimensions are measured at: 48 for the chain's
        /// fonts, the font's own base size for the built-in one.
        /// </summary>
        public float SourceSize;
        /// <summary>
        /// In atlas pixels, which the window divides by the atlas's current size; meaningful only
        /// when HasImage is true.
        /// </summary>
        public Rect AtlasRect;
        public bool HasImage;
    }
}
