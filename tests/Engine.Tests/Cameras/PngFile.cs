using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine;

namespace Tests.Cameras;

/// <summary>Writes small PNG files for the image-folder tests.</summary>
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
    public static void Blank(string path, int width, int height)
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

        WriteFile(path, Header(width, height, bits: 1, colourType: 0), compressed.ToArray());
    }

    /// <summary>Writes a PNG whose header gives that size but whose picture data is empty.</summary>
    public static void HeaderOnly(string path, int width, int height) =>
        WriteFile(path, Header(width, height, bits: 8, colourType: 6), Array.Empty<byte>());

    private static byte[] Header(int width, int height, byte bits, byte colourType)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = bits;
        header[9] = colourType;
        return header;
    }

    private static void WriteFile(string path, byte[] header, byte[] data)
    {
        using var file = File.Create(path);
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", data);
        WriteChunk(file, "IEND", Array.Empty<byte>());
    }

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
