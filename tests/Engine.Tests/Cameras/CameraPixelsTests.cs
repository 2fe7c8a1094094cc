using Engine;
using StbImageSharp;

namespace Tests.Cameras;

public sealed class CameraPixelsTests
{
    // BT.601 limited-range codes of the primaries and of black and white.
    private static readonly (byte Y, byte U, byte V) YuvRed = (81, 90, 240);
    private static readonly (byte Y, byte U, byte V) YuvBlue = (41, 240, 110);

    /// <summary>
    /// A 23×15 picture of four flat quadrants (red, green / blue, white; split after column 11 and row 7),
    /// coded as a baseline JPEG with 4:2:2 chroma and the standard Huffman tables (Debian's cjpeg, quality 95).
    /// </summary>
    internal static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Cameras", "Fixtures", "quadrants-23x15.jpg");

    [Theory]
    [InlineData(16, 128, 128, 0, 0, 0)]
    [InlineData(235, 128, 128, 255, 255, 255)]
    [InlineData(81, 90, 240, 255, 0, 0)]
    [InlineData(145, 54, 34, 0, 255, 0)]
    [InlineData(41, 240, 110, 0, 0, 255)]
    public void A_yuyv_pair_gives_the_colour_of_its_codes(byte y, byte u, byte v, byte r, byte g, byte b)
    {
        var target = new Color32[2];
        CameraPixels.YuyvToRgba(new[] { y, u, y, v }, 4, 2, 1, target);

        Assert.All(target, c => AssertNear(new Color32(r, g, b), c, 2));
    }

    [Fact]
    public void A_yuyv_frame_of_odd_size_with_padded_rows_comes_out_bottom_row_first()
    {
        // 3x2: the top row red, red, white (half a pair); the bottom row blue, blue, black. Rows are 12
        // bytes apart, the last 4 of each filler that must not be read.
        byte[] frame =
        {
            YuvRed.Y, YuvRed.U, YuvRed.Y, YuvRed.V, 235, 128, 0xEE, 128, 0xEE, 0xEE, 0xEE, 0xEE,
            YuvBlue.Y, YuvBlue.U, YuvBlue.Y, YuvBlue.V, 16, 128, 0xEE, 128, 0xEE, 0xEE, 0xEE, 0xEE,
        };
        var target = new Color32[6];

        CameraPixels.YuyvToRgba(frame, 12, 3, 2, target);

        var red = new Color32(255, 0, 0);
        var blue = new Color32(0, 0, 255);
        Color32[] expected = { blue, blue, new(0, 0, 0), red, red, new(255, 255, 255) };
        for (int i = 0; i < expected.Length; i++)
        {
            AssertNear(expected[i], target[i], 2);
        }
    }

    [Fact]
    public void A_short_yuyv_frame_is_refused()
    {
        var target = new Color32[6];
        Assert.Throws<CameraException>(() => CameraPixels.YuyvToRgba(new byte[10], 8, 3, 2, target));
    }

    [Fact]
    public void A_motion_jpeg_frame_decodes_bottom_row_first_and_one_without_huffman_tables_decodes_the_same()
    {
        byte[] jpeg = File.ReadAllBytes(Fixture);
        byte[] stripped = WithoutHuffmanTables(jpeg);
        Assert.True(CameraPixels.HasHuffmanTables(jpeg));
        Assert.False(CameraPixels.HasHuffmanTables(stripped));

        byte[] scratch = Array.Empty<byte>();
        var pixels = Array.Empty<Color32>();
        var size = CameraPixels.DecodeMjpeg(jpeg, ref scratch, ref pixels);
        var withTables = pixels[..(23 * 15)].ToArray();
        var again = CameraPixels.DecodeMjpeg(stripped, ref scratch, ref pixels);

        Assert.Equal((23, 15), size);
        Assert.Equal(size, again);
        Assert.Equal(withTables, pixels[..(23 * 15)]);
        Assert.False(DecodesTheSame(stripped, jpeg), "the frame without tables, decoded as it is, must not give the picture");

        // The image's top-left quadrant is red, top-right green, bottom-left blue, bottom-right white;
        // (x, y) counted from the top, looked up at row 14 - y.
        Color32 At(int x, int yFromTop) => withTables[((14 - yFromTop) * 23) + x];
        AssertNear(new Color32(255, 0, 0), At(4, 3), 24);
        AssertNear(new Color32(0, 255, 0), At(18, 3), 24);
        AssertNear(new Color32(0, 0, 255), At(4, 11), 24);
        AssertNear(new Color32(255, 255, 255), At(18, 11), 24);
    }

    [Fact]
    public void A_frame_with_its_own_tables_is_decoded_as_it_is_and_a_frame_that_is_no_jpeg_is_refused()
    {
        byte[] jpeg = File.ReadAllBytes(Fixture);
        byte[] scratch = Array.Empty<byte>();

        Assert.Equal(jpeg.Length, CameraPixels.WithHuffmanTables(jpeg, ref scratch).Length);
        Assert.Empty(scratch);

        var pixels = Array.Empty<Color32>();
        Assert.Throws<CameraException>(() => CameraPixels.DecodeMjpeg(new byte[] { 1, 2, 3, 4, 5 }, ref scratch, ref pixels));
    }

    [Fact]
    public void A_frame_whose_header_gives_too_many_pixels_is_refused_before_it_is_decoded()
    {
        byte[] scratch = Array.Empty<byte>();
        var pixels = Array.Empty<Color32>();

        var e = Assert.Throws<CameraException>(() => CameraPixels.DecodeMjpeg(FixtureOfSize(20000, 20000), ref scratch, ref pixels));

        Assert.Contains("too large (20000x20000 pixels", e.Message);
        Assert.Empty(pixels);
    }

    /// <summary>The fixture with another size in its frame header (its data is still the 23×15 picture's).</summary>
    internal static byte[] FixtureOfSize(int width, int height)
    {
        byte[] jpeg = File.ReadAllBytes(Fixture);
        int at = 2;
        while (jpeg[at + 1] != 0xC0)
        {
            at += 2 + ((jpeg[at + 2] << 8) | jpeg[at + 3]);
        }

        // Marker, length, precision, then height and width.
        jpeg[at + 5] = (byte)(height >> 8);
        jpeg[at + 6] = (byte)height;
        jpeg[at + 7] = (byte)(width >> 8);
        jpeg[at + 8] = (byte)width;
        return jpeg;
    }

    private static bool DecodesTheSame(byte[] a, byte[] b)
    {
        try
        {
            return ImageResult.FromMemory(a, ColorComponents.RedGreenBlueAlpha).Data.AsSpan().SequenceEqual(ImageResult.FromMemory(b, ColorComponents.RedGreenBlueAlpha).Data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    /// <summary>The JPEG with every table-definition segment before its scan removed.</summary>
    private static byte[] WithoutHuffmanTables(byte[] jpeg)
    {
        var output = new List<byte> { jpeg[0], jpeg[1] };
        int at = 2;
        while (jpeg[at + 1] != 0xDA)
        {
            int length = (jpeg[at + 2] << 8) | jpeg[at + 3];
            if (jpeg[at + 1] != 0xC4)
            {
                output.AddRange(jpeg.AsSpan(at, 2 + length).ToArray());
            }

            at += 2 + length;
        }

        output.AddRange(jpeg.AsSpan(at).ToArray());
        return output.ToArray();
    }

    private static void AssertNear(Color32 expected, Color32 actual, int tolerance) =>
        Assert.True(
            Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance && actual.A == 255,
            $"expected about {expected}, got {actual}");
}
