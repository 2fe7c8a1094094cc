/*
 * Turns a bundle's name, id and assets into one byte array, and turns such an array back into a
 * list of entries that say where each asset's bytes lie. Write builds the table in memory first,
 * because the header needs the total length, then lays down header, table, data and checksum. Read
 * checks mark, version, length and checksum in that order and parses the table only once all four
 * hold. The reading helpers share a cursor passed by reference, which each moves past what it has
 * read.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// The layout of a bundle file; every number is little-endian, every text UTF-8 after a 16-bit byte count.
/// <code>
/// "ZBDL"                     mark, 4 bytes
/// u16 version                <see cref="Version"/>
/// u16 flags                  0
/// u8[16] id                  the bundle's id, derived by the packer from its name and assets
/// i32 length                 of the whole file, checksum included
/// text name                  the bundle's name
/// i32 count                  entries in the table
/// count × (text path, u8 kind, i32 offset, i32 length)   offset counted from the start of the data
/// data                       the assets' bytes, one after another
/// u8[32] checksum            SHA-256 of every byte before it
/// </code>
/// </summary>
internal static class BundleFormat
{
    public const ushort Version = 1;
    private const int ChecksumLength = 32;
    /// <summary>
    /// 4 (mark) + 2 (version) + 2 (flags) + 16 (id) + 4 (length) = 28. Write and Read use the
    /// offsets 4, 8 and 24 as plain numbers, so a change of the header must reach both.
    /// </summary>
    private const int FixedHeaderLength = 28;
    /// <summary>
    /// 28 + 2 + 4 + 32 = 66 bytes: a bundle with an empty name and no assets.
    /// </summary>
    private const int MinimumLength = FixedHeaderLength + 2 + 4 + ChecksumLength;
    /// <summary>
    /// An entry with an empty path takes 11 bytes; Read divides by this to bound the entry count.
    /// </summary>
    private const int MinimumEntryLength = 2 + 1 + 4 + 4;
    private static ReadOnlySpan<byte> Mark => "ZBDL"u8;

    /// <summary>Writes a bundle file.</summary>
    public static byte[] Write(string name, Guid id, IReadOnlyList<(string Path, AssetKind Kind, byte[] Bytes)> assets)
    {
        var table = new MemoryStream();
        var writer = new BinaryWriter(table, Encoding.UTF8);
        WriteText(writer, name, "bundle name");
        writer.Write(assets.Count);
        long offset = 0;
        foreach (var (path, kind, bytes) in assets)
        {
            WriteText(writer, path, "asset path");
            writer.Write((byte)kind);
            // The cast loses nothing, because the check that ended the previous round kept the
            // offset within an int.
            writer.Write((int)offset);
            writer.Write(bytes.Length);
            offset += bytes.Length;
            if (offset > int.MaxValue)
            {
                throw new InvalidOperationException("the assets add up to more than 2 GiB, more than a bundle can hold");
            }
        }

        writer.Flush();
        // Summed as a long so that it cannot wrap. Array.MaxLength is below int.MaxValue, so once
        // the check has passed, the int casts further down hold too.
        long total = FixedHeaderLength + table.Length + offset + ChecksumLength;
        if (total > Array.MaxLength)
        {
            throw new InvalidOperationException("the assets add up to more than a bundle can hold");
        }

        // A new array is all zeros, which is what sets the flags at offset 6; nothing writes them.
        var file = new byte[total];
        Mark.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), Version);
        id.TryWriteBytes(file.AsSpan(8, 16));
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(24), (int)total);
        // GetBuffer returns the stream's whole backing array, spare capacity included, so it is
        // cut to the length written.
        table.GetBuffer().AsSpan(0, (int)table.Length).CopyTo(file.AsSpan(FixedHeaderLength));
        int at = FixedHeaderLength + (int)table.Length;
        foreach (var (_, _, bytes) in assets)
        {
            bytes.CopyTo(file, at);
            at += bytes.Length;
        }

        // Here the cursor stands at total - 32: the hash covers everything before it and fills
        // exactly the rest.
        SHA256.HashData(file.AsSpan(0, at), file.AsSpan(at));
        return file;
    }

    /// <summary>Reads and checks a bundle file; throws a <see cref="DocumentException"/> saying what is wrong
    /// with one that is not a bundle, of another version, truncated or damaged.</summary>
    public static (string Name, Guid Id, BundleEntry[] Entries) Read(ReadOnlySpan<byte> file)
    {
        // Past this check the fixed header can be read without further bounds checks. A short file
        // that does carry the mark is reported as damaged, not as something other than a bundle.
        if (file.Length < MinimumLength || !file.StartsWith(Mark))
        {
            throw new DocumentException(file.StartsWith(Mark)
                ? $"the asset bundle is damaged: it is {file.Length} bytes long, too short for a bundle"
                : "the data is not an asset bundle: it does not start with the bundle mark");
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(file[4..]);
        if (version != Version)
        {
            throw new DocumentException($"the asset bundle has format version {version}; this program reads version {Version}");
        }

        // Compared before the checksum, so that a cut-off file is reported as truncated rather
        // than as a checksum mismatch.
        int declared = BinaryPrimitives.ReadInt32LittleEndian(file[24..]);
        if (declared != file.Length)
        {
            throw Damaged(declared > file.Length
                ? $"it is truncated: {file.Length} bytes of the {declared} its header gives"
                : $"it is {file.Length} bytes long but its header gives {declared}");
        }

        // The table and data are read from this slice, so no text, number or asset can reach into
        // the checksum.
        var body = file[..^ChecksumLength];
        Span<byte> checksum = stackalloc byte[ChecksumLength];
        SHA256.HashData(body, checksum);
        if (!checksum.SequenceEqual(file[^ChecksumLength..]))
        {
            throw Damaged("its checksum does not match its contents");
        }

        var id = new Guid(file.Slice(8, 16));
        int at = FixedHeaderLength;
        string name = ReadText(body, ref at);
        int count = ReadInt32(body, ref at);
        // Bounds the count before an array of that size is allocated: with 110 bytes left, at most
        // 110 / 11 = 10 entries can follow. Dividing avoids the overflow that multiplying the
        // count could cause.
        if (count < 0 || count > (body.Length - at) / MinimumEntryLength)
        {
            throw Damaged($"its table claims {count} entries");
        }

        var raw = new (string Path, AssetKind Kind, int Offset, int Length)[count];
        for (int i = 0; i < count; i++)
        {
            string path = ReadText(body, ref at);
            byte kind = at < body.Length ? body[at++] : throw Damaged("its table runs past its end");
            if (!Enum.IsDefined((AssetKind)kind))
            {
                throw Damaged($"the asset '{path}' has the unknown kind {kind}");
            }

            // The two reads run left to right, offset first, matching the order in which Write
            // stores them.
            raw[i] = (path, (AssetKind)kind, ReadInt32(body, ref at), ReadInt32(body, ref at));
        }

        // The data starts where the table ends, which is known only after the last entry is read;
        // hence the second loop.
        int dataStart = at;
        int dataLength = body.Length - dataStart;
        var entries = new BundleEntry[count];
        for (int i = 0; i < count; i++)
        {
            var (path, kind, offset, length) = raw[i];
            // Added as long, since an offset of 2147483647 plus a length of 1 would wrap to a
            // negative int and pass.
            if (offset < 0 || length < 0 || (long)offset + length > dataLength)
            {
                throw Damaged($"the asset '{path}' lies outside the bundle's data");
            }

            // Turns the offset from the start of the data into one from the start of the file.
            entries[i] = new BundleEntry(path, kind, dataStart + offset, length);
        }

        return (name, id, entries);
    }

    private static DocumentException Damaged(string what) => new($"the asset bundle is damaged: {what}");

    private static void WriteText(BinaryWriter writer, string text, string what)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > ushort.MaxValue)
        {
            // Cutting at 40 is within range: a UTF-16 char takes at most 3 bytes in UTF-8, so a
            // text of over 65535 bytes has more than 21000 chars.
            throw new InvalidOperationException($"the {what} '{text[..40]}...' is longer than a bundle can store");
        }

        writer.Write((ushort)bytes.Length);
        // Writes the bare bytes; BinaryWriter's string overload would put its own length prefix of
        // another form before them.
        writer.Write(bytes);
    }

    /// <summary>
    /// Reads the 16-bit byte count, then that many bytes, checking the bounds before each step. The
    /// cursor ends just after the text; a count of 0 gives an empty string.
    /// </summary>
    private static string ReadText(ReadOnlySpan<byte> body, ref int at)
    {
        if (at + 2 > body.Length)
        {
            throw Damaged("its table runs past its end");
        }

        int length = BinaryPrimitives.ReadUInt16LittleEndian(body[at..]);
        at += 2;
        if (at + length > body.Length)
        {
            throw Damaged("its table runs past its end");
        }

        string text = Encoding.UTF8.GetString(body.Slice(at, length));
        at += length;
        return text;
    }

    private static int ReadInt32(ReadOnlySpan<byte> body, ref int at)
    {
        if (at + 4 > body.Length)
        {
            throw Damaged("its table runs past its end");
        }

        int value = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
        at += 4;
        return value;
    }
}
