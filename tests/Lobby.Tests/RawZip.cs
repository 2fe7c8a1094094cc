using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Lobby.Tests;

/// <summary>An archive laid out byte by byte: local records go where they are added, and central directory
/// records may point anywhere and declare anything, as a hostile archive's do.</summary>
internal sealed class RawZip(bool zip64 = false)
{
    private readonly MemoryStream body = new();
    private readonly MemoryStream central = new();
    private int count;

    /// <summary>A local record (header, name, data) for <paramref name="data"/>, stored or deflated.</summary>
    public static Record LocalRecord(string name, byte[] data, bool deflate = true)
    {
        byte[] stored = data;
        if (deflate)
        {
            var packed = new MemoryStream();
            using (var deflater = new DeflateStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            {
                deflater.Write(data);
            }

            stored = packed.ToArray();
        }

        byte[] nameBytes = Encoding.UTF8.GetBytes(name);
        var record = new byte[30 + nameBytes.Length + stored.Length];
        var header = record.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(header, 0x04034b50);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], 20);
        BinaryPrimitives.WriteUInt16LittleEndian(header[8..], (ushort)(deflate ? 8 : 0));
        uint crc = Crc32.HashToUInt32(data);
        BinaryPrimitives.WriteUInt32LittleEndian(header[14..], crc);
        BinaryPrimitives.WriteUInt32LittleEndian(header[18..], (uint)stored.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[22..], (uint)data.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(header[26..], (ushort)nameBytes.Length);
        nameBytes.CopyTo(record, 30);
        stored.CopyTo(record, 30 + nameBytes.Length);
        return new Record(record, deflate ? 8 : 0, crc, stored.Length, data.Length);
    }

    /// <summary>Puts <paramref name="bytes"/> next in the archive's body; returns where they start.</summary>
    public long Put(byte[] bytes)
    {
        long at = body.Length;
        body.Write(bytes);
        return at;
    }

    /// <summary>Lists an entry named <paramref name="name"/> in the central directory with the sizes and CRC-32
    /// of <paramref name="record"/> (or those given), its local header at <paramref name="offset"/>.</summary>
    public void List(string name, Record record, long offset, long? compressedLength = null, long? length = null)
    {
        byte[] nameBytes = Encoding.UTF8.GetBytes(name);
        var header = new byte[46];
        var span = header.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(span, 0x02014b50);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], 20);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], 20);
        BinaryPrimitives.WriteUInt16LittleEndian(span[10..], (ushort)record.Method);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], record.Crc);
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], (uint)(compressedLength ?? record.CompressedLength));
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)(length ?? record.Length));
        BinaryPrimitives.WriteUInt16LittleEndian(span[28..], (ushort)nameBytes.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(span[42..], (uint)offset);
        var extra = new byte[zip64 ? 28 : 0];
        if (zip64)
        {
            // Sizes and offset in the 64-bit extra field, their own fields marked.
            span[20..28].Fill(0xff);
            span[42..46].Fill(0xff);
            BinaryPrimitives.WriteUInt16LittleEndian(span[30..], (ushort)extra.Length);
            BinaryPrimitives.WriteUInt16LittleEndian(extra, 1);
            BinaryPrimitives.WriteUInt16LittleEndian(extra.AsSpan(2), 24);
            BinaryPrimitives.WriteInt64LittleEndian(extra.AsSpan(4), length ?? record.Length);
            BinaryPrimitives.WriteInt64LittleEndian(extra.AsSpan(12), compressedLength ?? record.CompressedLength);
            BinaryPrimitives.WriteInt64LittleEndian(extra.AsSpan(20), offset);
        }

        central.Write(header);
        central.Write(nameBytes);
        central.Write(extra);
        count++;
    }

    /// <summary>The body, the central directory and the end record (in the 64-bit layout, the 64-bit end
    /// record and its locator first, the end record's fields marked).</summary>
    public byte[] ToArray()
    {
        var end = new byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(8), (ushort)count);
        BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(10), (ushort)count);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(12), (uint)central.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(16), (uint)body.Length);
        if (!zip64)
        {
            return [.. body.ToArray(), .. central.ToArray(), .. end];
        }

        var wide = new byte[56 + 20];
        var record = wide.AsSpan();
        BinaryPrimitives.WriteUInt32LittleEndian(record, 0x06064b50);
        BinaryPrimitives.WriteInt64LittleEndian(record[4..], 44);
        BinaryPrimitives.WriteUInt16LittleEndian(record[12..], 45);
        BinaryPrimitives.WriteUInt16LittleEndian(record[14..], 45);
        BinaryPrimitives.WriteInt64LittleEndian(record[24..], count);
        BinaryPrimitives.WriteInt64LittleEndian(record[32..], count);
        BinaryPrimitives.WriteInt64LittleEndian(record[40..], central.Length);
        BinaryPrimitives.WriteInt64LittleEndian(record[48..], body.Length);
        var locator = record[56..];
        BinaryPrimitives.WriteUInt32LittleEndian(locator, 0x07064b50);
        BinaryPrimitives.WriteInt64LittleEndian(locator[8..], body.Length + central.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(locator[16..], 1);
        end.AsSpan(8, 12).Fill(0xff);
        end.AsSpan(16, 4).Fill(0xff);
        return [.. body.ToArray(), .. central.ToArray(), .. wide, .. end];
    }

    /// <summary>A local record with what a central directory record needs to list it.</summary>
    public readonly record struct Record(byte[] Bytes, int Method, uint Crc, long CompressedLength, long Length);
}
