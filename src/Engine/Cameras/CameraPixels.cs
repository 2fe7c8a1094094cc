using System.Runtime.InteropServices;
using StbImageSharp;

namespace Engine;

/// <summary>
/// Converts camera frames as devices deliver them (top row first) into the program's RGBA pixels (row 0 at
/// the bottom): packed YUYV 4:2:2 (BT.601, limited range) and motion-JPEG frames, whose Huffman tables
/// may be left out (webcams often do): the standard tables are put in first.
/// </summary>
public static class CameraPixels
{
    private const byte Marker = 0xFF;
    private const byte StartOfImage = 0xD8;
    private const byte DefineHuffmanTables = 0xC4;
    private const byte StartOfScan = 0xDA;

    /// <summary>
    /// Converts a YUYV frame of <paramref name="width"/> by <paramref name="height"/> pixels whose rows are
    /// <paramref name="bytesPerLine"/> bytes apart (an odd width ends on half a pair) into <paramref name="target"/>.
    /// </summary>
    public static void YuyvToRgba(ReadOnlySpan<byte> frame, int bytesPerLine, int width, int height, Span<Color32> target)
    {
        int rowBytes = ((width + 1) / 2) * 4;
        if (bytesPerLine < rowBytes || frame.Length < (bytesPerLine * (height - 1)) + rowBytes || target.Length < width * height)
        {
            throw new CameraException($"a YUYV frame of {width}x{height} needs {rowBytes} bytes a row, {bytesPerLine} apart; it has {frame.Length} bytes");
        }

        for (int row = 0; row < height; row++)
        {
            var line = frame.Slice(row * bytesPerLine, rowBytes);
            var output = target.Slice((height - 1 - row) * width, width);
            for (int x = 0, pair = 0; x < width; x += 2, pair += 4)
            {
                // The two pixels of a pair share their chroma.
                int d = line[pair + 1] - 128;
                int e = line[pair + 3] - 128;
                int red = (409 * e) + 128;
                int green = (-100 * d) - (208 * e) + 128;
                int blue = (516 * d) + 128;
                int c = 298 * (line[pair] - 16);
                output[x] = new Color32(Clip((c + red) >> 8), Clip((c + green) >> 8), Clip((c + blue) >> 8));
                if (x + 1 < width)
                {
                    c = 298 * (line[pair + 2] - 16);
                    output[x + 1] = new Color32(Clip((c + red) >> 8), Clip((c + green) >> 8), Clip((c + blue) >> 8));
                }
            }
        }
    }

    /// <summary>
    /// The frame with the standard Huffman tables put in after its start marker when it has none before its
    /// scan; the frame itself when it has them. <paramref name="scratch"/> is grown as needed and reused.
    /// </summary>
    public static ReadOnlySpan<byte> WithHuffmanTables(ReadOnlySpan<byte> frame, ref byte[] scratch)
    {
        if (frame.Length < 4 || frame[0] != Marker || frame[1] != StartOfImage)
        {
            throw new CameraException("a motion-JPEG frame does not start with a JPEG start marker");
        }

        if (HasHuffmanTables(frame))
        {
            return frame;
        }

        var tables = StandardHuffmanTables.Segment;
        int length = frame.Length + tables.Length;
        if (scratch.Length < length)
        {
            scratch = new byte[length + (length / 4)];
        }

        frame[..2].CopyTo(scratch);
        tables.CopyTo(scratch.AsSpan(2));
        frame[2..].CopyTo(scratch.AsSpan(2 + tables.Length));
        return scratch.AsSpan(0, length);
    }

    /// <summary>Whether a table-definition segment comes before the first scan.</summary>
    public static bool HasHuffmanTables(ReadOnlySpan<byte> frame)
    {
        int at = 2;
        while (at + 4 <= frame.Length)
        {
            if (frame[at] != Marker)
            {
                return false; // not a marker where one must be: let the decoder say what is wrong
            }

            byte kind = frame[at + 1];
            if (kind == Marker)
            {
                at++; // fill byte
                continue;
            }

            if (kind == DefineHuffmanTables)
            {
                return true;
            }

            if (kind == StartOfScan)
            {
                return false;
            }

            if (kind is >= 0xD0 and <= 0xD7 or 0x01)
            {
                at += 2; // markers without a length
                continue;
            }

            at += 2 + ((frame[at + 2] << 8) | frame[at + 3]);
        }

        return false;
    }

    /// <summary>
    /// Decodes a motion-JPEG frame (tables put in where missing) into <paramref name="target"/>, grown as
    /// needed and reused, bottom row first; gives its size. The frame is checked as <see cref="PictureCheck"/>
    /// does before it is decoded (a header size above <see cref="PictureFile.MaxPixels"/>, a segment cut off).
    /// The decoder gives each picture in an array of its own, so this allocates one decoded picture per frame.
    /// </summary>
    public static (int Width, int Height) DecodeMjpeg(ReadOnlySpan<byte> frame, ref byte[] scratch, ref Color32[] target)
    {
        var jpeg = WithHuffmanTables(frame, ref scratch);
        if (jpeg.Length > scratch.Length || !jpeg.Overlaps(scratch))
        {
            if (scratch.Length < jpeg.Length)
            {
                scratch = new byte[jpeg.Length + (jpeg.Length / 4)];
            }

            jpeg.CopyTo(scratch);
        }

        ImageResult image;
        try
        {
            image = PictureFile.Decode(scratch.AsMemory(0, jpeg.Length));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new CameraException("a motion-JPEG frame cannot be decoded: " + e.Message, e);
        }

        if (target.Length < image.Width * image.Height)
        {
            target = new Color32[image.Width * image.Height];
        }

        var pixels = MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, image.Width * image.Height * 4));
        ImageSequenceSource.FlipRows(pixels, target, image.Width, image.Height);
        return (image.Width, image.Height);
    }

    private static byte Clip(int v) => (uint)v <= 255 ? (byte)v : v < 0 ? (byte)0 : (byte)255;
}
