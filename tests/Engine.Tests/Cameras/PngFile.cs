using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine;

namespace Tests.Cameras;

/// <summary>Writes small PNG files for the image-folder tests, and PNG files that lie about their size.</summary>
internal static class PngFile
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Writes a PNG whose pixel at column x, row y counted from the top, is <paramref name="pixel"/>(x, y).</summary>
    public static void Write(string path, int width, int height, Func<int, int, Color32> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                raw.Write(new[] { c.R, c.G, c.B, c.A });
            }
        }

        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            raw.WriteTo(z);
        }

        WriteFile(path, Header(width, height, bits: 8, colourType: 6), compressed.ToArray()); // 8 bits a channel, RGBA
    }

    public static void Solid(string path, int width, int height, Color32 color) => Write(path, width, height, (_, _) => color);

    /// <summary>
    /// Writes a real black picture of 1 bit a pixel, so that even a huge size makes a small file (15000 by
    /// 15000 pixels: about 30 KiB), and the rows need no memory of their own here.
    /// </summary>
    public static void Blank(string path, int width, int height) => File.WriteAllBytes(path, BlankBytes(width, height));

    /// <summary>The bytes of <see cref="Blank"/>.</summary>
    public static byte[] BlankBytes(int width, int height)
    {
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + ((width + 7) / 8)]; // filter byte, then the row's bits, all 0
            for (int y = 0; y < height; y++)
            {
                z.Write(row);
            }
        }

        return Bytes(Header(width, height, bits: 1, colourType: 0), compressed.ToArray());
    }

    /// <summary>Writes a PNG whose header gives that size but whose picture data is empty.</summary>
    public static void HeaderOnly(string path, int width, int height) =>
        WriteFile(path, Header(width, height, bits: 8, colourType: 6), Array.Empty<byte>());

    /// <summary>
    /// An interlaced PNG of that colour type and depth whose every sample is <paramref name="sample"/>: the
    /// rows of each of the seven passes, a filter byte and the pass's packed pixels each.
    /// </summary>
    public static byte[] Interlaced(int width, int height, byte bits, byte colourType, byte sample)
    {
        int samples = colourType switch { 0 or 3 => 1, 4 => 2, 2 => 3, _ => 4 };
        (int X, int Y, int StepX, int StepY)[] passes = { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) };
        var raw = new MemoryStream();
        foreach (var (x, y, stepX, stepY) in passes)
        {
            int w = (width - x + stepX - 1) / stepX;
            int h = (height - y + stepY - 1) / stepY;
            for (int row = 0; w > 0 && row < h; row++)
            {
                raw.WriteByte(0);
                raw.Write(Enumerable.Repeat(sample, ((w * samples * bits) + 7) / 8).ToArray());
            }
        }

        var header = Header(width, height, bits, colourType);
        header[12] = 1; // Adam7
        return Bytes(header, Compress(raw.ToArray()));
    }

    /// <summary>An RGBA PNG whose header gives that size but whose picture data inflates to <paramref name="inflated"/> bytes (zeros).</summary>
    public static byte[] Inflating(int width, int height, long inflated)
    {
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long left = inflated; left > 0; left -= zeros.Length)
            {
                z.Write(zeros, 0, (int)Math.Min(left, zeros.Length));
            }
        }

        return Bytes(Header(width, height, bits: 8, colourType: 6), compressed.ToArray());
    }

    /// <summary>
    /// Writes a PNG of that size whose picture-data chunk is <paramref name="dataLength"/> bytes of zeros, made
    /// by setting the file's length, so that the file takes no room on the disk (a sparse file).
    /// </summary>
    public static void WithSparseData(string path, int width, int height, long dataLength)
    {
        using var file = File.Create(path);
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        WriteChunk(file, "IHDR", Header(width, height, bits: 8, colourType: 6));
        var length = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)dataLength);
        file.Write(length);
        file.Write("IDAT"u8);
        file.SetLength(file.Position + dataLength);
        file.Seek(0, SeekOrigin.End);
        file.Write(new byte[4]); // the check sum, which nothing reads
        WriteChunk(file, "IEND", Array.Empty<byte>());
    }

    /// <summary>An RGBA PNG whose header gives that size and whose picture data is <paramref name="data"/>, as it is.</summary>
    public static byte[] WithData(int width, int height, byte[] data) => Bytes(Header(width, height, bits: 8, colourType: 6), data);

    /// <summary>The bytes of an RGBA PNG of that size whose pixels are all <paramref name="color"/>.</summary>
    public static byte[] SolidBytes(int width, int height, Color32 color)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                raw.Write(new[] { color.R, color.G, color.B, color.A });
            }
        }

        return Bytes(Header(width, height, bits: 8, colourType: 6), Compress(raw.ToArray()));
    }

    /// <summary>The zlib stream of <paramref name="raw"/>.</summary>
    public static byte[] Compress(byte[] raw)
    {
        var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw);
        }

        return compressed.ToArray();
    }

    private static byte[] Bytes(byte[] header, byte[] data)
    {
        var file = new MemoryStream();
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", data);
        WriteChunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    private static byte[] Header(int width, int height, byte bits, byte colourType)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = bits;
        header[9] = colourType;
        return header;
    }

    private static void WriteFile(string path, byte[] header, byte[] data) => File.WriteAllBytes(path, Bytes(header, data));

    private static void WriteChunk(Stream to, string type, byte[] data)
    {
        var typeBytes = Encoding.ASCII.GetBytes(type);
        var length = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)data.Length);
        to.Write(length);
        to.Write(typeBytes);
        to.Write(data);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in typeBytes.Concat(data))
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        var crcBytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc ^ 0xFFFFFFFF);
        to.Write(crcBytes);
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
