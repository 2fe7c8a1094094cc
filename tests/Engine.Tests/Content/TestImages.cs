/*
 * Builds a PNG in memory from rows of colors: the pixels are laid out as scanlines, compressed
 * with zlib, and wrapped with a header and an end marker as chunks. Chunk frames each part with
 * its length and the checksum from Crc32. There must be at least one row, and all rows must be as
 * long as the first.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine;

namespace Tests.Content;

/// <summary>Writes small PNG files: 8-bit RGBA, no filtering.</summary>
public static class TestImages
{
    /// <summary>A PNG whose rows are given top row first, as image files store them.</summary>
    public static byte[] Png(Color32[][] rowsTopFirst)
    {
        int height = rowsTopFirst.Length;
        int width = rowsTopFirst[0].Length;
        var raw = new MemoryStream();
        foreach (var row in rowsTopFirst)
        {
            // Each scanline starts with its filter type, 0 for none. A 2×2 image thus gives 2 × (1
            // + 2 × 4) = 18 raw bytes.
            raw.WriteByte(0);
            foreach (var p in row)
            {
                raw.Write([p.R, p.G, p.B, p.A]);
            }
        }

        var packed = new MemoryStream();
        // Disposing the zlib stream writes its last data and checksum, so packed is complete only
        // after this block.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }

        // The last three bytes stay zero: standard compression, standard filtering, no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA

        var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, but the checksum covers the type and the data. IEND
    /// therefore has length 0 and a checksum over its four letters.
    /// </summary>
    private static void Chunk(Stream file, string type, byte[] data)
    {
        var buffer = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buffer, data.Length);
        file.Write(buffer);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(buffer, Crc32(typed));
        file.Write(buffer);
    }

    /// <summary>
    /// Bitwise CRC-32 with the reflected polynomial, starting from all ones and inverted at the
    /// end, as PNG requires.
    /// </summary>
    private static uint Crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }

        return ~crc;
    }
}
