/*
 * Checks that pictures which cannot be decoded are refused with an exact message instead of a
 * crash or a wrong texture. The theory turns a case name into file bytes through Bytes, hands them
 * to AssetDecoders.DecodeTexture and compares the whole exception message. The fact takes the
 * longer way through a bundle in a test world, where the same refusal comes out as a null asset
 * and one log line.
 */
using Engine;
using Tests.Cameras;

namespace Tests.Content;

public sealed class TextureDecodingTests
{
    private const string EndsEarly = "the picture data ends early";

    /// <summary>
    /// The first string of a case is a key of the switch in Bytes, so the two must stay the same.
    /// The pixel bound is 4096 × 4096 = 16777216, which 4097 × 4096 = 16781312 just exceeds. The
    /// file of 83886137 bytes is 80 MiB of data plus 57 bytes of PNG framing.
    /// </summary>
    [Theory]
    [InlineData("PNG cut in its picture data", EndsEarly)]
    [InlineData("PNG cut in its header", EndsEarly)]
    [InlineData("JPEG cut in its first segment", EndsEarly)]
    [InlineData("JPEG cut before its frame header", EndsEarly)]
    [InlineData("PNG of 4096x4096 with 100 bytes of data", EndsEarly)]
    [InlineData("PNG with damaged data", "the picture data is damaged")]
    [InlineData("PNG with a row filter that does not exist", "the picture data is damaged")]
    [InlineData("JPEG with a damaged table", "the picture data is damaged")]
    [InlineData("text", "not a PNG or JPEG picture")]
    [InlineData("PNG of 10x10 whose data inflates to 64 MiB", "the picture data inflates to more than its 10x10 pixels need")]
    [InlineData("PNG of 4097x4096", "too large (4097x4096 pixels; a picture has at most 16777216)")]
    [InlineData("JPEG of 20000x20000", "too large (20000x20000 pixels; a picture has at most 16777216)")]
    [InlineData("PNG of 80 MiB and more", "too large a file (83886137 bytes; a picture file has at most 83886080)")]
    public void A_texture_that_cannot_be_read_is_refused_in_words_before_it_is_decoded(string kind, string words)
    {
        var e = Assert.Throws<DocumentException>(() => AssetDecoders.DecodeTexture("art/picture.png", "picture", Bytes(kind)));

        Assert.Equal($"'art/picture.png' is not a readable PNG or JPEG image: {words}", e.Message);
    }

    [Fact]
    public void A_texture_asset_that_cannot_be_read_is_logged_with_its_name_written_out()
    {
        using var test = new TestWorld();
        const string path = "art/bad\n[Error] FORGED: x.png";
        var bundle = test.World.Bundles.LoadFromMemory(BundleFormat.Write("bundle\r\n", Guid.NewGuid(), new[] { (path, AssetKind.Texture, new byte[] { 1, 2, 3 }) }));

        Assert.Null(bundle.LoadAsset<Texture>(path));

        string line = Assert.Single(test.Texts, l => l.Contains("cannot be loaded"));
        // This literal is verbatim, so \n and \r\n are a backslash and a letter, while the path
        // and bundle name above hold real line breaks. The path comes twice: from the loader and
        // from the decoder's own message.
        Assert.Equal(@"the asset 'art/bad\n[Error] FORGED: x.png' of the asset bundle 'bundle\r\n' cannot be loaded: 'art/bad\n[Error] FORGED: x.png' is not a readable PNG or JPEG image: not a PNG or JPEG picture", line);
    }

    private static byte[] Bytes(string kind)
    {
        byte[] png = PngFile.SolidBytes(4, 4, new Color32(255, 0, 0));
        // The file is read anew on each call, so WithDamagedTable may change the array in place.
        byte[] jpeg = File.ReadAllBytes(CameraPixelsTests.Fixture);
        return kind switch
        {
            "PNG cut in its picture data" => png[..^20],
            "PNG cut in its header" => png[..20],
            "JPEG cut in its first segment" => jpeg[..12],
            "JPEG cut before its frame header" => jpeg[..100],
            "PNG of 4096x4096 with 100 bytes of data" => PngFile.WithData(4096, 4096, ImageSequenceTests.CutZlibData(100)),
            "PNG with damaged data" => PngFile.WithData(4, 4, new byte[] { 0x78, 0x01, 0x07, 0xFF, 0xFF, 0x00 }),
            "PNG with a row filter that does not exist" => PngFile.WithData(1, 1, PngFile.Compress(new byte[] { 9, 1, 2, 3, 4 })),
            "JPEG with a damaged table" => WithDamagedTable(jpeg),
            "text" => "not a picture at all"u8.ToArray(),
            "PNG of 10x10 whose data inflates to 64 MiB" => PngFile.Inflating(10, 10, 64L << 20),
            "PNG of 4097x4096" => PngFile.BlankBytes(4097, 4096),
            "JPEG of 20000x20000" => CameraPixelsTests.FixtureOfSize(20000, 20000),
            "PNG of 80 MiB and more" => PngFile.WithData(16, 16, new byte[80 << 20]),
            _ => throw new ArgumentException(kind),
        };
    }

    /// <summary>The JPEG with its first quantisation table given a precision that does not exist.</summary>
    private static byte[] WithDamagedTable(byte[] jpeg)
    {
        // Starts after the two-byte start marker; from here on "at" stands on the first byte of a
        // segment's marker.
        int at = 2;
        while (jpeg[at + 1] != 0xDB)
        {
            // The big-endian length counts its own two bytes but not the marker's two. With length
            // 16 at offset 2, the next segment starts at 2 + 2 + 16 = 20.
            at += 2 + ((jpeg[at + 2] << 8) | jpeg[at + 3]);
        }

        // The high half of this byte is the precision, where JPEG knows 0 and 1, and the low half
        // is the table number: precision 3, table 0.
        jpeg[at + 4] = 0x30;
        return jpeg;
    }
}
