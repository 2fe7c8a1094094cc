/*
 * Answers which characters a font can draw by searching its raw bytes, without loading glyphs.
 * TryOpen reads the file and passes it to TryRead, which checks the header, walks the table
 * directory and has FindSubtable choose one Unicode subtable. An instance exists only once that
 * choice succeeded, and HasGlyph then searches the chosen subtable in the way its format needs.
 * Offsets are not validated beforehand: a slice past the end throws, which TryRead turns into a
 * problem text and HasGlyph into false.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// A TrueType or OpenType font file read into memory, with its character map, so that a font chain can ask
/// which font has a glyph for a character before it loads one. Font collections (.ttc) are refused: the
/// glyph loader reads only the plain formats.
/// </summary>
public sealed class FontFile
{
    /// <summary>
    /// Counted from the start of Data, not from the start of the cmap table.
    /// </summary>
    private readonly int cmapOffset;
    /// <summary>
    /// Either 4 or 12, since FindSubtable accepts no other format.
    /// </summary>
    private readonly int cmapFormat;

    private FontFile(string path, byte[] data, int cmapOffset, int cmapFormat)
    {
        Path = path;
        Data = data;
        this.cmapOffset = cmapOffset;
        this.cmapFormat = cmapFormat;
    }

    public string Path { get; }

    public string Name => System.IO.Path.GetFileName(Path);

    /// <summary>
    /// The caller's array itself, not a copy. HasGlyph reads it on every call, so its contents must
    /// not change afterwards.
    /// </summary>
    public byte[] Data { get; }

    /// <summary>Reads a font; null with the reason when it is missing, unreadable or of a kind we cannot use.</summary>
    public static FontFile? TryOpen(string path, out string problem)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The existence check runs only after a failure, to choose the wording; a malformed
            // path also ends up as "does not exist".
            problem = File.Exists(path) ? $"cannot be read ({e.Message})" : "does not exist";
            return null;
        }

        return TryRead(path, data, out problem);
    }

    /// <summary>Reads a font from bytes already in memory.</summary>
    public static FontFile? TryRead(string path, byte[] data, out string problem)
    {
        problem = "";
        // The table records start at byte 12, so this also covers the reads of the tag and the
        // table count.
        if (data.Length < 12)
        {
            problem = "is too short to be a font";
            return null;
        }

        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == 0x74746366)
        {
            problem = "is a font collection (.ttc), which the glyph loader cannot read; name a .ttf or .otf file";
            return null;
        }

        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565)
        {
            problem = "is not a TrueType or OpenType font";
            return null;
        }

        try
        {
            int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
            for (int i = 0; i < tables; i++)
            {
                // Records are 16 bytes long, with the tag first and the table's offset at byte 8;
                // the third one (i = 2) starts at 12 + 32 = 44.
                var record = data.AsSpan(12 + (16 * i), 16);
                if (BinaryPrimitives.ReadUInt32BigEndian(record) != 0x636D6170)
                {
                    continue;
                }

                int cmap = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
                if (FindSubtable(data, cmap, out int offset, out int format))
                {
                    return new FontFile(path, data, offset, format);
                }
            }
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or OverflowException)
        {
            problem = "has a damaged table directory";
            return null;
        }

        problem = "has no Unicode character map";
        return null;
    }

    /// <summary>Whether the font maps the character to a glyph.</summary>
    public bool HasGlyph(int codepoint)
    {
        try
        {
            return cmapFormat == 12 ? HasGlyph12(codepoint) : HasGlyph4(codepoint);
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    public override string ToString() => Name;

    /// <summary>
    /// Subtable offsets are relative to the cmap table, hence the addition. The first usable
    /// subtable is kept until the first format 12 replaces it: formats 4, 12, 12 give the second.
    /// An offset still at -1 means none was usable.
    /// </summary>
    private static bool FindSubtable(byte[] data, int cmap, out int offset, out int format)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
        offset = -1;
        format = 0;
        for (int i = 0; i < count; i++)
        {
            var record = data.AsSpan(cmap + 4 + (8 * i), 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            int at = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]));
            int f = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (f != 4 && f != 12))
            {
                continue;
            }

            // The full-range table (format 12) wins over the basic-plane one.
            if (offset < 0 || (f == 12 && format == 4))
            {
                offset = at;
                format = f;
            }
        }

        return offset >= 0;
    }

    /// <summary>
    /// Segments lie in parallel arrays of 16-bit values, with two spare bytes after the ends. With
    /// cmapOffset 100 and 3 segments, ends start at 114, starts at 122, deltas at 128 and ranges at
    /// 134.
    /// </summary>
    private bool HasGlyph4(int cp)
    {
        if (cp > 0xFFFF)
        {
            return false;
        }

        var d = Data.AsSpan();
        int segments = BinaryPrimitives.ReadUInt16BigEndian(d[(cmapOffset + 6)..]) / 2;
        int ends = cmapOffset + 14;
        int starts = ends + (2 * segments) + 2;
        int deltas = starts + (2 * segments);
        int ranges = deltas + (2 * segments);
        int lo = 0;
        int hi = segments - 1;
        // Finds the first segment whose end is not below cp, which needs ascending ends. For ends
        // 90, 122, 65535 and cp 97 it stops at index 1. The start check below then rejects
        // characters in gaps between segments.
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (BinaryPrimitives.ReadUInt16BigEndian(d[(ends + (2 * mid))..]) < cp)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        int start = BinaryPrimitives.ReadUInt16BigEndian(d[(starts + (2 * lo))..]);
        int end = BinaryPrimitives.ReadUInt16BigEndian(d[(ends + (2 * lo))..]);
        if (cp < start || cp > end)
        {
            return false;
        }

        int delta = BinaryPrimitives.ReadInt16BigEndian(d[(deltas + (2 * lo))..]);
        int rangeAt = ranges + (2 * lo);
        int range = BinaryPrimitives.ReadUInt16BigEndian(d[rangeAt..]);
        if (range == 0)
        {
            // The sum wraps at 16 bits: cp 65 with delta -29 gives glyph 36.
            return ((cp + delta) & 0xFFFF) != 0;
        }

        // A non-zero range is a byte distance from its own entry, so rangeAt takes part: rangeAt
        // 136, range 4 and cp = start + 3 read at 146.
        int glyph = BinaryPrimitives.ReadUInt16BigEndian(d[(rangeAt + range + (2 * (cp - start)))..]);
        // Zero means no glyph and must be tested before the delta, which could turn it into a
        // non-zero number.
        return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
    }

    private bool HasGlyph12(int cp)
    {
        var d = Data.AsSpan();
        // Held as long so that a count of zero makes hi -1, which skips the loop and returns
        // false.
        long groups = BinaryPrimitives.ReadUInt32BigEndian(d[(cmapOffset + 12)..]);
        long lo = 0;
        long hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            var g = d[(int)(cmapOffset + 16 + (12 * mid))..];
            uint first = BinaryPrimitives.ReadUInt32BigEndian(g);
            uint last = BinaryPrimitives.ReadUInt32BigEndian(g[4..]);
            if ((uint)cp < first)
            {
                hi = mid - 1;
            }
            else if ((uint)cp > last)
            {
                lo = mid + 1;
            }
            else
            {
                // A group stores the glyph of its first character and later ones count up from it,
                // so with a stored 0 only the first character is missing.
                return BinaryPrimitives.ReadUInt32BigEndian(g[8..]) + ((uint)cp - first) != 0;
            }
        }

        return false;
    }
}
