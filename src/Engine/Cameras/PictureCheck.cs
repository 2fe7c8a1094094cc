using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine;

/// <summary>
/// What decoding a picture may take, checked on its bytes before the decoder sees them. Only PNG and JPEG
/// are read. The bytes must be within <see cref="PictureFile.MaxBytes"/> and the size in the header within
/// <see cref="PictureFile.MaxPixels"/>; no chunk or segment may run past the end of the bytes. A PNG's
/// picture data is inflated once, a piece at a time into a small buffer, and refused as soon as it gives
/// more than its header's size needs (an interlaced picture's seven passes counted; a sixty-fourth and
/// 4 KiB more are let through) or when it ends before that. A JPEG's decoded size is its header's, so the bounds on its bytes and pixels are all it needs.
/// Failures are thrown as <see cref="InvalidDataException"/>s whose message says what is wrong in words.
/// </summary>
internal static class PictureCheck
{
    public const string EndsEarly = "the picture data ends early";

    public const string NotAPicture = "not a PNG or JPEG picture";

    public const string NoSize = "no picture size in its header";

    public const string Damaged = "the picture data is damaged";

    private static readonly byte[] PngSignature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    // Where each of the seven passes of an interlaced PNG starts and how far apart its pixels are.
    private static readonly (int X, int Y, int StepX, int StepY)[] Passes =
    {
        (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2),
    };

    /// <summary>Checks a whole picture (see the type's summary) and gives its size.</summary>
    public static (int Width, int Height) Check(ReadOnlyMemory<byte> picture) => Walk(picture, headerOnly: false);

    /// <summary>Checks the bounds of a picture's header only, and gives its size: the picture data is not looked at.</summary>
    public static (int Width, int Height) Header(ReadOnlyMemory<byte> picture) => Walk(picture, headerOnly: true);

    /// <summary>The refusal of picture bytes above <see cref="PictureFile.MaxBytes"/>.</summary>
    public static InvalidDataException TooLargeFile(long bytes) =>
        new($"too large a file ({bytes} bytes; a picture file has at most {PictureFile.MaxBytes})");

    private static (int Width, int Height) Walk(ReadOnlyMemory<byte> picture, bool headerOnly)
    {
        if (picture.Length > PictureFile.MaxBytes)
        {
            throw TooLargeFile(picture.Length);
        }

        var bytes = picture.Span;
        if (bytes.StartsWith(PngSignature))
        {
            return Png(picture, headerOnly);
        }

        if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF)
        {
            return Jpeg(bytes, headerOnly);
        }

        throw new InvalidDataException(bytes.Length < PngSignature.Length && PngSignature.AsSpan().StartsWith(bytes) ? EndsEarly : NotAPicture);
    }

    private static (int Width, int Height) Png(ReadOnlyMemory<byte> picture, bool headerOnly)
    {
        var bytes = picture.Span;
        int at = PngSignature.Length;
        (int Width, int Height) size = default;
        long needed = 0;
        var data = new List<(int Start, int Length)>();
        while (true)
        {
            if (bytes.Length - at < 8)
            {
                throw new InvalidDataException(EndsEarly);
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(bytes[at..]);
            var type = bytes.Slice(at + 4, 4);
            if (length > int.MaxValue)
            {
                throw new InvalidDataException(Damaged);
            }

            if (bytes.Length - at - 12 < length)
            {
                throw new InvalidDataException(EndsEarly);
            }

            var body = bytes.Slice(at + 8, (int)length);
            if (at == PngSignature.Length)
            {
                if (!type.SequenceEqual("IHDR"u8) || length != 13)
                {
                    throw new InvalidDataException(NoSize);
                }

                (size, needed) = PngHeader(body);
                if (headerOnly)
                {
                    return size;
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                data.Add((at + 8, (int)length));
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                break;
            }

            at += 12 + (int)length;
        }

        long limit = needed + (needed / 64) + 4096; // a little more than needed is left to the decoder, which ignores it
        long inflated = Inflated(picture, data, limit);
        if (inflated < needed)
        {
            throw new InvalidDataException(EndsEarly);
        }

        if (inflated > limit)
        {
            throw new InvalidDataException($"the picture data inflates to more than its {size.Width}x{size.Height} pixels need");
        }

        return size;
    }

    /// <summary>The size a PNG header gives, and how many bytes its inflated picture data has: a filter byte and
    /// the packed pixels for every row (of every pass when it is interlaced).</summary>
    private static ((int Width, int Height) Size, long Needed) PngHeader(ReadOnlySpan<byte> header)
    {
        uint width = BinaryPrimitives.ReadUInt32BigEndian(header);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(header[4..]);
        byte depth = header[8];
        byte colourType = header[9];
        byte interlace = header[12];
        if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue)
        {
            throw new InvalidDataException(NoSize);
        }

        CheckPixels(width, height);
        int samples = colourType switch
        {
            0 when depth is 1 or 2 or 4 or 8 or 16 => 1,
            2 when depth is 8 or 16 => 3,
            3 when depth is 1 or 2 or 4 or 8 => 1,
            4 when depth is 8 or 16 => 2,
            6 when depth is 8 or 16 => 4,
            _ => 0,
        };
        if (samples == 0 || header[10] != 0 || header[11] != 0 || interlace > 1)
        {
            throw new InvalidDataException($"an unknown kind of PNG picture (colour type {colourType}, {depth} bits a sample)");
        }

        long bits = (long)samples * depth;
        long Rows(long w, long h) => w == 0 || h == 0 ? 0 : h * (1 + (((w * bits) + 7) / 8));
        long needed = interlace == 0
            ? Rows(width, height)
            : Passes.Sum(p => Rows((width - p.X + p.StepX - 1) / p.StepX, (height - p.Y + p.StepY - 1) / p.StepY));
        return (((int)width, (int)height), needed);
    }

    /// <summary>
    /// How many bytes the picture data inflates to, counted a piece at a time; the counting stops past
    /// <paramref name="limit"/>, so what is given is at most a piece more than that.
    /// </summary>
    private static long Inflated(ReadOnlyMemory<byte> picture, List<(int Start, int Length)> data, long limit)
    {
        var piece = new byte[64 * 1024];
        long total = 0;
        try
        {
            using var inflater = new ZLibStream(new ChunkStream(picture, data), CompressionMode.Decompress);
            int read;
            while (total <= limit && (read = inflater.Read(piece)) > 0)
            {
                total += read;
            }
        }
        catch (InvalidDataException)
        {
            throw new InvalidDataException(Damaged);
        }

        return total;
    }

    private static (int Width, int Height) Jpeg(ReadOnlySpan<byte> bytes, bool headerOnly)
    {
        (int Width, int Height)? size = null;
        bool scanned = false;
        int at = 2;
        while (true)
        {
            if (at >= bytes.Length)
            {
                // Data that ends after the first scan is the decoder's to fill in, as a camera's frames may need.
                return scanned && size is { } whole ? whole : throw new InvalidDataException(EndsEarly);
            }

            if (bytes[at] != 0xFF)
            {
                throw new InvalidDataException(Damaged);
            }

            if (at + 1 >= bytes.Length)
            {
                at = bytes.Length; // a fill byte at the very end
                continue;
            }

            byte marker = bytes[at + 1];
            if (marker == 0xFF)
            {
                at++; // fill byte
                continue;
            }

            if (marker == 0xD9)
            {
                return size ?? throw new InvalidDataException(NoSize); // end of picture
            }

            if (marker is >= 0xD0 and <= 0xD7 or 0x01)
            {
                at += 2; // markers without a length
                continue;
            }

            if (bytes.Length - at < 4)
            {
                throw new InvalidDataException(EndsEarly);
            }

            int length = (bytes[at + 2] << 8) | bytes[at + 3];
            if (length < 2)
            {
                throw new InvalidDataException(Damaged);
            }

            if (bytes.Length - at - 2 < length)
            {
                throw new InvalidDataException(EndsEarly);
            }

            bool frame = marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC);
            if (frame && size is null)
            {
                if (length < 8)
                {
                    throw new InvalidDataException(Damaged);
                }

                int height = (bytes[at + 5] << 8) | bytes[at + 6];
                int width = (bytes[at + 7] << 8) | bytes[at + 8];
                if (width == 0 || height == 0)
                {
                    throw new InvalidDataException(NoSize);
                }

                CheckPixels((uint)width, (uint)height);
                size = (width, height);
                if (headerOnly)
                {
                    return (width, height);
                }
            }

            at += 2 + length;
            if (marker == 0xDA)
            {
                if (size is null)
                {
                    throw new InvalidDataException(NoSize);
                }

                scanned = true;
                at = AfterScan(bytes, at);
            }
        }
    }

    /// <summary>Where the marker after a scan's coded data starts (a 0xFF followed by neither 0 nor a restart marker), or the end.</summary>
    private static int AfterScan(ReadOnlySpan<byte> bytes, int at)
    {
        while (true)
        {
            int next = bytes[at..].IndexOf((byte)0xFF);
            if (next < 0 || at + next + 1 >= bytes.Length)
            {
                return bytes.Length;
            }

            at += next;
            byte after = bytes[at + 1];
            if (after != 0 && after is not (>= 0xD0 and <= 0xD7) && after != 0xFF)
            {
                return at;
            }

            at += after == 0xFF ? 1 : 2;
        }
    }

    private static void CheckPixels(uint width, uint height)
    {
        if ((long)width * height > PictureFile.MaxPixels)
        {
            throw new InvalidDataException($"too large ({width}x{height} pixels; a picture has at most {PictureFile.MaxPixels})");
        }
    }

    /// <summary>The data of a PNG's picture-data chunks read one after the other, as one stream.</summary>
    private sealed class ChunkStream : Stream
    {
        private readonly ReadOnlyMemory<byte> picture;
        private readonly List<(int Start, int Length)> chunks;
        private int chunk;
        private int offset;

        public ChunkStream(ReadOnlyMemory<byte> picture, List<(int Start, int Length)> chunks)
        {
            this.picture = picture;
            this.chunks = chunks;
        }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (chunk < chunks.Count && offset == chunks[chunk].Length)
            {
                chunk++;
                offset = 0;
            }

            if (chunk == chunks.Count || buffer.Length == 0)
            {
                return 0;
            }

            var (start, length) = chunks[chunk];
            int n = Math.Min(buffer.Length, length - offset);
            picture.Span.Slice(start + offset, n).CopyTo(buffer);
            offset += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
