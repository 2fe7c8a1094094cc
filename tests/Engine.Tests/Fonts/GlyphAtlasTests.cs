/*
 * Checks where GlyphAtlas places glyph bitmaps, how it grows, and when it refuses one. Sizes are
 * tiny so that each position can be worked out by hand.
 */
using Engine;

namespace Tests.Fonts;

public class GlyphAtlasTests
{
    [Fact]
    public void Glyphs_are_packed_in_rows_with_their_top_row_at_the_top()
    {
        using var atlas = new GlyphAtlas(width: 16, height: 8, maxHeight: 8);
        byte[] glyph = [255, 255, 255, 0, 0, 0]; // 3 x 2: an inked top row over an empty one

        Assert.True(atlas.TryAdd(3, 2, glyph, out var first));
        Assert.True(atlas.TryAdd(3, 2, glyph, out var second));

        Assert.Equal(new Rect(0, 0, 3, 2), first);
        // One free column separates neighbours: 3 wide plus 1 puts the second glyph at x = 4.
        Assert.Equal(new Rect(4, 0, 3, 2), second);
        // Texture rows count upward, so the glyph's inked top row lands at y = 1 and its empty row
        // at y = 0.
        Assert.Equal(new Color32(255, 255, 255, 255), atlas.Texture.GetPixel(0, 1));
        Assert.Equal(0, atlas.Texture.GetPixel(0, 0).A);
    }

    [Fact]
    public void The_atlas_grows_keeping_its_glyphs_and_refuses_beyond_its_largest_size()
    {
        using var atlas = new GlyphAtlas(width: 8, height: 4, maxHeight: 8);
        byte[] full = Enumerable.Repeat((byte)200, 7 * 3).ToArray();
        Assert.True(atlas.TryAdd(7, 3, full, out _));

        // The first glyph fills the row, so the next starts at y = 3 + 1 = 4 and ends at 7, beyond
        // height 4; the atlas grows to 8.
        Assert.True(atlas.TryAdd(7, 3, full, out var grown));

        Assert.Equal(1, atlas.Growths);
        Assert.Equal(8, atlas.Texture.Height);
        Assert.Equal(4, grown.Y);
        Assert.Equal(200, atlas.Texture.GetPixel(6, 2).A);
        // Another row would start at y = 8, the height limit. The last glyph is 9 wide, more than
        // the atlas's 8.
        Assert.False(atlas.TryAdd(7, 3, full, out _));
        Assert.False(atlas.TryAdd(9, 1, [1, 1, 1, 1, 1, 1, 1, 1, 1], out _));
    }
}
