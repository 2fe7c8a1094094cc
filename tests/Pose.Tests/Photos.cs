using StbImageSharp;

namespace Pose.Tests;

/// <summary>
/// Camera frames made of the fixture photos (assets/photos, copied next to the tests): RGBA, 4 bytes per
/// pixel, the bottom row first, as the camera manager hands them over. Photos are placed by their picture
/// position (left, top) on a plain background; a point of a photo (x, y, y from the photo's top) lies at
/// stored pixel (left + x, height − (top + y)) of the frame.
/// </summary>
internal static class Photos
{
    public const string Astronaut = "astronaut.png";

    /// <summary>A man with a camera on a tripod (greyscale).</summary>
    public const string Cameraman = "camera.png";

    /// <summary>The background of the frames: a plain mid grey.</summary>
    public static readonly byte[] Background = { 128, 128, 128, 255 };

    /// <summary>Checked places on the 512×512 astronaut photo (photo pixels, y down).</summary>
    public static readonly (int Keypoint, float X, float Y)[] AstronautPlaces =
    {
        (0, 224, 122), // nose
        (1, 247, 103), // the eye on the picture's right (the person's left)
        (2, 205, 100), // the eye on the picture's left
        (5, 304, 258), // the shoulder on the picture's right
        (6, 113, 236), // the shoulder on the picture's left
    };

    private static readonly Dictionary<string, ImageResult> Decoded = new();

    public static string PathOf(string name) => System.IO.Path.Combine(AppContext.BaseDirectory, "photos", name);

    public static ImageResult Load(string name)
    {
        lock (Decoded)
        {
            if (!Decoded.TryGetValue(name, out var image))
            {
                using var stream = File.OpenRead(PathOf(name));
                image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
                Decoded[name] = image;
            }

            return image;
        }
    }

    /// <summary>A frame of <paramref name="width"/> × <paramref name="height"/> with the photos placed at their (left, top).</summary>
    public static byte[] Frame(int width, int height, params (string Name, int Left, int Top)[] photos)
    {
        var frame = new byte[width * height * 4];
        for (int i = 0; i < frame.Length; i += 4)
        {
            Background.CopyTo(frame, i);
        }

        foreach (var (name, left, top) in photos)
        {
            var image = Load(name);
            for (int y = 0; y < image.Height; y++)
            {
                int pictureRow = top + y;
                if (pictureRow < 0 || pictureRow >= height)
                {
                    continue;
                }

                int stored = height - 1 - pictureRow;
                for (int x = 0; x < image.Width; x++)
                {
                    int column = left + x;
                    if (column >= 0 && column < width)
                    {
                        Array.Copy(image.Data, ((y * image.Width) + x) * 4, frame, ((stored * width) + column) * 4, 4);
                    }
                }
            }
        }

        return frame;
    }

    /// <summary>
    /// A frame of <paramref name="width"/> × <paramref name="height"/> showing one photo scaled by
    /// <paramref name="scale"/> (nearest pixel) with its top-left corner at picture position (left, top); what
    /// falls outside the frame is cut off, as a camera cuts a person who stands partly out of view.
    /// </summary>
    public static byte[] ScaledFrame(int width, int height, float scale, string name, int left, int top)
    {
        var frame = Frame(width, height);
        var image = Load(name);
        for (int y = Math.Max(top, 0); y < Math.Min(height, top + (int)(image.Height * scale)); y++)
        {
            int sourceRow = Math.Min((int)((y - top + 0.5f) / scale), image.Height - 1);
            int stored = height - 1 - y;
            for (int x = Math.Max(left, 0); x < Math.Min(width, left + (int)(image.Width * scale)); x++)
            {
                int sourceColumn = Math.Min((int)((x - left + 0.5f) / scale), image.Width - 1);
                Array.Copy(image.Data, ((sourceRow * image.Width) + sourceColumn) * 4, frame, ((stored * width) + x) * 4, 4);
            }
        }

        return frame;
    }

    /// <summary>A frame of line drawings of stick figures (dark lines 3 pixels wide on the background), one
    /// per centre x, each 400 pixels high: a ring for the head, a line for the body, two arms and two legs.</summary>
    public static byte[] LineFigures(int width, int height, params int[] centres)
    {
        var frame = Frame(width, height);
        foreach (int cx in centres)
        {
            float top = (height - 400) / 2f;
            for (int a = 0; a < 360; a++)
            {
                double angle = a * Math.PI / 180;
                Dot(frame, width, height, cx + (float)(30 * Math.Cos(angle)), top + 30 + (float)(30 * Math.Sin(angle)));
            }

            Line(frame, width, height, cx, top + 60, cx, top + 230); // body
            Line(frame, width, height, cx, top + 100, cx - 90, top + 170); // arms
            Line(frame, width, height, cx, top + 100, cx + 90, top + 170);
            Line(frame, width, height, cx, top + 230, cx - 60, top + 400); // legs
            Line(frame, width, height, cx, top + 230, cx + 60, top + 400);
        }

        return frame;
    }

    private static void Line(byte[] frame, int width, int height, float x0, float y0, float x1, float y1)
    {
        int steps = (int)Math.Ceiling(Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0)));
        for (int i = 0; i <= steps; i++)
        {
            float t = steps == 0 ? 0 : i / (float)steps;
            Dot(frame, width, height, x0 + ((x1 - x0) * t), y0 + ((y1 - y0) * t));
        }
    }

    /// <summary>A 3 × 3 dark dot at picture position (x, y from the top).</summary>
    private static void Dot(byte[] frame, int width, int height, float x, float y)
    {
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                int column = (int)x + dx;
                int row = height - 1 - ((int)y + dy);
                if (column >= 0 && column < width && row >= 0 && row < height)
                {
                    int at = ((row * width) + column) * 4;
                    frame[at] = frame[at + 1] = frame[at + 2] = 20;
                }
            }
        }
    }

    /// <summary>Writes a frame (bottom row first) as an RGBA PNG file, so that an image-folder camera can show it.</summary>
    public static void SavePng(byte[] frame, int width, int height, string path)
    {
        var raw = new MemoryStream();
        for (int row = height - 1; row >= 0; row--)
        {
            raw.WriteByte(0); // no filter
            raw.Write(frame, row * width * 4, width * 4);
        }

        var packed = new MemoryStream();
        using (var zlib = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(zlib);
        }

        using var file = File.Create(path);
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        file.Write(length);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        file.Write(typed);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in typed)
        {
            crc ^= b;
            for (int bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
        }

        var sum = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(sum, ~crc);
        file.Write(sum);
    }

    /// <summary>Stored frame pixel of a photo point: the photo placed at (left, top) of a frame <paramref name="height"/> high.</summary>
    public static (float X, float Y) Stored(float x, float y, int left, int top, int height) => (left + x, height - (top + y));
}
