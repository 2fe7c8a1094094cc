/*
 * Checks the order of a texture's pixels in memory and how it reaches the back end. Row 0 is the
 * bottom row for pixel access and raw bytes, four bytes a pixel, while the methods named
 * TopRowFirst turn the rows over on the way in or out.
 */
using Engine;

namespace Tests.Graphics;

public class TextureTests
{
    private static readonly Color32 Red = new(255, 0, 0);
    private static readonly Color32 Blue = new(0, 0, 255);

    [Fact]
    public void Row_zero_is_the_bottom_row_in_pixels_and_raw_bytes_and_top_first_copies_flip_it()
    {
        var t = new Texture(2, 3);
        t.SetPixel(0, 0, Red);       // bottom-left
        t.SetPixel(1, 2, Blue);      // top-right

        var raw = t.GetRawBytes();
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, raw[..4]);
        // Pixel (1, 2) is the last of the six, so its bytes end the array.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, raw[^4..]);
        Assert.Equal(raw, t.RawBytes.ToArray());
        var view = t.RawBytes;
        // Written after the view was taken; pixel (1, 0) is bytes 4 to 7.
        t.SetPixel(1, 0, Blue);
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, view[4..8].ToArray()); // a view of the pixels, not a copy
        // Put back to empty, since the copies below are compared with the first state.
        t.SetPixel(1, 0, default);

        var topFirst = new byte[2 * 3 * 4];
        t.CopyTopRowFirst(topFirst);
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 0, 255, 255 }, topFirst[..8]);   // the top row: empty, then blue
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, topFirst[16..20]);           // the bottom row starts red

        var back = new Texture(2, 3);
        back.LoadRawBytesTopRowFirst(topFirst);
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
        back.LoadRawBytes(raw);
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
    }

    [Fact]
    public void A_block_given_top_row_first_lands_with_its_first_row_at_the_top()
    {
        var t = new Texture(4, 4);
        Color32[] block = [Red, Red, Blue, Blue];   // 2 x 2: a red row above a blue row

        t.SetPixelsTopRowFirst(1, 1, 2, 2, block);

        // The block covers rows 1 and 2, and its first row, the red one, goes to the higher row 2.
        Assert.Equal(Red, t.GetPixel(1, 2));
        Assert.Equal(Blue, t.GetPixel(2, 1));
        Assert.Equal(default, t.GetPixel(0, 0));
        // 3 + 2 = 5 reaches past the 4 pixels of a side.
        Assert.Throws<ArgumentException>(() => t.SetPixelsTopRowFirst(3, 3, 2, 2, block));
    }

    [Fact]
    public void The_headless_back_end_draws_textures_without_uploading_them()
    {
        using var ui = new UiScene();
        var texture = new Texture(8, 8, "picture");
        texture.Apply();
        ui.Add<RawImage>(ui.Box("raw", 0, 0, 8, 8)).Texture = texture;

        ui.Frame();

        Assert.Contains(ui.Backend.LastFrame.ToArray(), c => c.Texture == texture);
        Assert.Equal(-1, texture.UploadedVersion);
        Assert.Null(texture.GpuResource);
    }
}
