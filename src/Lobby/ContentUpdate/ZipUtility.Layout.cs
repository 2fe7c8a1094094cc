using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Lobby;

/// <summary>Where the entries' bytes lie in the archive file. The framework's reader gives names and sizes but
/// not where an entry's data starts, so the central directory and the local headers are read here from the
/// file itself: entries that share bytes (one compressed region listed many times) are refused.</summary>
public partial class ZipUtility
{
    private const uint LocalHeaderSignature = 0x04034b50;
    private const uint CentralHeaderSignature = 0x02014b50;
    private const uint EndSignature = 0x06054b50;
    private const uint Zip64EndSignature = 0x06064b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const int LocalHeaderLength = 30;
    private const int CentralHeaderLength = 46;
    private const int EndLength = 22;

    /// <summary>
    /// Reads where each of <paramref name="entries"/> lies in the archive <paramref name="file"/>, in archive
    /// order. Refuses the archive when its central directory does not read as the framework read it, when an
    /// entry's local header is missing, when an entry's data runs into the central directory, and when the
    /// local headers and data of two entries overlap.
    /// </summary>
    private static EntryRegion[] ReadRegions(SafeFileHandle file, IReadOnlyList<ZipArchiveEntry> entries)
    {
        long length = RandomAccess.GetLength(file);
        long directory = FindCentralDirectory(file, length);
        var regions = new EntryRegion[entries.Count];
        var header = new byte[CentralHeaderLength];
        long at = directory;
        for (int i = 0; i < regions.Length; i++)
        {
            ReadExactly(file, header, at, "the central directory is cut short");
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != CentralHeaderSignature)
            {
                throw new InvalidDataException("the central directory is damaged");
            }

            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(28));
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(30));
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(32));
            var variable = new byte[nameLength + extraLength];
            ReadExactly(file, variable, at + CentralHeaderLength, "the central directory is cut short");
            regions[i] = ReadCentralRecord(header, variable, nameLength, entries[i]);
            at += CentralHeaderLength + nameLength + extraLength + commentLength;
        }

        var local = new byte[LocalHeaderLength];
        for (int i = 0; i < regions.Length; i++)
        {
            var region = regions[i];
            if (region.Start > directory - LocalHeaderLength)
            {
                throw new InvalidDataException($"the local header of the entry {entries[i].FullName} lies outside the entries' data");
            }

            ReadExactly(file, local, region.Start, "the archive is cut short");
            if (BinaryPrimitives.ReadUInt32LittleEndian(local) != LocalHeaderSignature)
            {
                throw new InvalidDataException($"the local header of the entry {entries[i].FullName} is missing");
            }

            long dataStart = region.Start + LocalHeaderLength + BinaryPrimitives.ReadUInt16LittleEndian(local.AsSpan(26)) + BinaryPrimitives.ReadUInt16LittleEndian(local.AsSpan(28));
            if (region.CompressedLength > directory - dataStart)
            {
                throw new InvalidDataException($"the data of the entry {entries[i].FullName} runs into the central directory");
            }

            regions[i] = region with { DataStart = dataStart, End = dataStart + region.CompressedLength };
        }

        int[] byStart = Enumerable.Range(0, regions.Length).OrderBy(i => regions[i].Start).ToArray();
        for (int k = 1; k < byStart.Length; k++)
        {
            int before = byStart[k - 1], after = byStart[k];
            if (regions[after].Start < regions[before].End)
            {
                throw new InvalidDataException($"the data of the entry {entries[after].FullName} overlaps that of the entry {entries[before].FullName}");
            }
        }

        return regions;
    }

    /// <summary>One central directory record, checked against the framework's reading of the same entry.</summary>
    private static EntryRegion ReadCentralRecord(byte[] header, byte[] variable, int nameLength, ZipArchiveEntry entry)
    {
        int flags = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(8));
        int method = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(10));
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(16));
        long compressed = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(20));
        long uncompressed = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(24));
        long offset = BinaryPrimitives.ReadUInt32LittleEndian(header.AsSpan(42));
        bool diskMasked = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(34)) == ushort.MaxValue;
        if (uncompressed == uint.MaxValue || compressed == uint.MaxValue || offset == uint.MaxValue || diskMasked)
        {
            ReadZip64Sizes(variable.AsSpan(nameLength), ref uncompressed, ref compressed, ref offset);
        }

        string name = Encoding.UTF8.GetString(variable, 0, nameLength);
        if (name != entry.FullName || uncompressed != entry.Length || compressed != entry.CompressedLength || crc != entry.Crc32)
        {
            throw new InvalidDataException($"the central directory record of the entry {entry.FullName} reads two ways");
        }

        return new EntryRegion(offset, 0, 0, compressed, uncompressed, crc, method, flags);
    }

    /// <summary>Replaces the sizes and offset that a record leaves to its 64-bit extra field, in the order the
    /// field holds them (only those that the record's own fields mark).</summary>
    private static void ReadZip64Sizes(ReadOnlySpan<byte> extra, ref long uncompressed, ref long compressed, ref long offset)
    {
        while (extra.Length >= 4)
        {
            int id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            int size = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (size > extra.Length - 4)
            {
                return;
            }

            if (id == 1)
            {
                var field = extra.Slice(4, size);
                _ = TakeWide(ref field, ref uncompressed) && TakeWide(ref field, ref compressed) && TakeWide(ref field, ref offset);
                return;
            }

            extra = extra[(4 + size)..];
        }
    }

    /// <summary>Takes the next 64-bit value of <paramref name="field"/> into <paramref name="value"/> when the
    /// record's own field marks it as held there; false when the field is too short for it.</summary>
    private static bool TakeWide(ref ReadOnlySpan<byte> field, ref long value)
    {
        if (value != uint.MaxValue)
        {
            return true;
        }

        if (field.Length < 8)
        {
            return false;
        }

        value = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(field), (ulong)long.MaxValue);
        field = field[8..];
        return true;
    }

    /// <summary>The offset of the central directory, from the end record (or from its 64-bit record when the
    /// end record leaves the offset to it).</summary>
    private static long FindCentralDirectory(SafeFileHandle file, long length)
    {
        int tailLength = (int)Math.Min(length, EndLength + ushort.MaxValue + 20);
        var tail = new byte[tailLength];
        ReadExactly(file, tail, length - tailLength, "the archive is cut short");
        int end = -1;
        for (int i = tailLength - EndLength; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == EndSignature)
            {
                end = i;
                break;
            }
        }

        if (end < 0)
        {
            throw new InvalidDataException("the archive has no end record");
        }

        var record = tail.AsSpan(end);
        long directory = BinaryPrimitives.ReadUInt32LittleEndian(record[16..]);
        bool masked = BinaryPrimitives.ReadUInt16LittleEndian(record[4..]) == ushort.MaxValue
            || BinaryPrimitives.ReadUInt16LittleEndian(record[10..]) == ushort.MaxValue
            || directory == uint.MaxValue;
        long endAt = length - tailLength + end;
        if (!masked || endAt < 20)
        {
            return directory;
        }

        var locator = new byte[20];
        ReadExactly(file, locator, endAt - 20, "the archive is cut short");
        if (BinaryPrimitives.ReadUInt32LittleEndian(locator) != Zip64LocatorSignature)
        {
            return directory;
        }

        long zip64End = (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(locator.AsSpan(8)), (ulong)long.MaxValue);
        var zip64 = new byte[56];
        ReadExactly(file, zip64, zip64End, "the archive is cut short");
        if (BinaryPrimitives.ReadUInt32LittleEndian(zip64) != Zip64EndSignature)
        {
            throw new InvalidDataException("the archive's 64-bit end record is missing");
        }

        return (long)Math.Min(BinaryPrimitives.ReadUInt64LittleEndian(zip64.AsSpan(48)), (ulong)long.MaxValue);
    }

    private static void ReadExactly(SafeFileHandle file, byte[] buffer, long offset, string shortText)
    {
        int done = 0;
        while (done < buffer.Length)
        {
            int read = offset < 0 ? 0 : RandomAccess.Read(file, buffer.AsSpan(done), offset + done);
            if (read == 0)
            {
                throw new InvalidDataException(shortText);
            }

            done += read;
        }
    }

    /// <summary>Where one entry lies: its local header at <paramref name="Start"/>, its compressed data from
    /// <paramref name="DataStart"/> to <paramref name="End"/>; with the sizes, CRC-32, method and flags of its
    /// central directory record.</summary>
    private readonly record struct EntryRegion(long Start, long DataStart, long End, long CompressedLength, long Length, uint Crc, int Method, int Flags);

    /// <summary>The bytes of one region of the archive file, read from where they lie.</summary>
    private sealed class RegionStream(SafeFileHandle file, long start, long length) : Stream
    {
        private long position;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => length;

        public override long Position
        {
            get => position;
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            long left = length - position;
            if (left <= 0 || buffer.IsEmpty)
            {
                return 0;
            }

            int read = RandomAccess.Read(file, buffer[..(int)Math.Min(buffer.Length, left)], start + position);
            position += read;
            return read;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
