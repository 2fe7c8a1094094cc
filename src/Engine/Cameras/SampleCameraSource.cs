using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The camera of a machine without one: real photos of people (the PNG and JPEG images of a folder, in
/// name order, side by side) standing on a plain wall, each scaled to <see cref="PersonHeight"/> of the
/// picture's height, the group drifting slowly from side to side (one sway in <see cref="SwaySeconds"/>).
/// The picture depends only on its time, so a manual clock gives the same frames every run. The photos are
/// scaled once per picture size; each picture is a copy of the wall and of the photos' rows. Photos are read
/// as the image-folder camera reads its images (regular files only, checked as <see cref="PictureCheck"/>
/// does before they are decoded).
/// </summary>
public sealed class SampleCameraSource : ICameraSource
{
    public const int DefaultWidth = 1280;

    public const int DefaultHeight = 720;

    /// <summary>The photos' height as a share of the picture's height.</summary>
    public const double PersonHeight = 0.75;

    /// <summary>The time of one sway from side to side and back.</summary>
    public const double SwaySeconds = 20;

    private static readonly string[] Extensions = { ".png", ".jpg", ".jpeg" };
    private static readonly Color32 WallTop = new(120, 128, 136);
    private static readonly Color32 WallBottom = new(70, 74, 80);
    private readonly List<(int Width, int Height, Color32[] Pixels)> photos = new();
    private readonly List<(int Width, int Height, Color32[] Pixels)> scaled = new();
    private (int Width, int Height) scaledFor;
    private Color32[] wall = Array.Empty<Color32>();

    public SampleCameraSource(string folder)
    {
        Folder = folder;
    }

    /// <summary>The folder of the photos.</summary>
    public string Folder { get; }

    public bool IsLive => false;

    public (int Width, int Height) Open(int requestedWidth, int requestedHeight, int frameRate)
    {
        var files = Directory.Exists(Folder)
            ? Directory.EnumerateFiles(Folder)
                .Where(f => Extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase) && PictureFile.IsRegularFile(f))
                .OrderBy(Path.GetFileName, StringComparer.Ordinal)
                .ToArray()
            : Array.Empty<string>();
        if (files.Length == 0)
        {
            throw new CameraException($"the sample camera finds no photos in '{LogText.Escape(Folder)}'");
        }

        photos.Clear();
        foreach (string file in files)
        {
            try
            {
                var image = PictureFile.Decode(file);
                var pixels = new Color32[image.Width * image.Height];
                ImageSequenceSource.FlipRows(MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, pixels.Length * 4)), pixels, image.Width, image.Height);
                photos.Add((image.Width, image.Height, pixels));
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                throw new CameraException($"the sample camera's photo '{LogText.Escape(file)}' cannot be read: {e.Message}", e);
            }
        }

        return requestedWidth <= 0 || requestedHeight <= 0 ? (DefaultWidth, DefaultHeight) : (requestedWidth, requestedHeight);
    }

    /// <summary>Where the photos stand at <paramref name="seconds"/>: the left column of each, in a picture of that size.</summary>
    public IReadOnlyList<(int X, int Width, int Height)> Layout(int width, int height, double seconds)
    {
        Prepare(width, height);
        return Place(width, seconds);
    }

    public bool Capture(Span<Color32> target, int width, int height, long index, double seconds)
    {
        Prepare(width, height);
        wall.CopyTo(target);
        var places = Place(width, seconds);
        for (int p = 0; p < scaled.Count; p++)
        {
            var (pw, ph, pixels) = scaled[p];
            int x = places[p].X;
            int from = Math.Max(0, -x);
            int to = Math.Min(pw, width - x);
            if (to <= from)
            {
                continue;
            }

            for (int row = 0; row < Math.Min(ph, height); row++)
            {
                pixels.AsSpan((row * pw) + from, to - from).CopyTo(target.Slice((row * width) + x + from, to - from));
            }
        }

        return true;
    }

    public void Dispose()
    {
        photos.Clear();
        scaled.Clear();
        wall = Array.Empty<Color32>();
        scaledFor = default;
    }

    private List<(int X, int Width, int Height)> Place(int width, double seconds)
    {
        int gap = width / 25;
        int group = scaled.Sum(p => p.Width) + (gap * (scaled.Count - 1));
        double room = Math.Max(0, width - group) / 2.0;
        int left = (int)Math.Round(room + (0.9 * room * Math.Sin(2 * Math.PI * seconds / SwaySeconds)));
        var places = new List<(int X, int Width, int Height)>(scaled.Count);
        foreach (var (pw, ph, _) in scaled)
        {
            places.Add((left, pw, ph));
            left += pw + gap;
        }

        return places;
    }

    /// <summary>Scales the photos and paints the wall for pictures of this size (once per size).</summary>
    private void Prepare(int width, int height)
    {
        if (scaledFor == (width, height))
        {
            return;
        }

        // The photos' height, made smaller where the picture is too narrow for all of them side by side.
        int gap = width / 25;
        double aspects = photos.Sum(p => (double)p.Width / p.Height);
        double tall = Math.Min(PersonHeight * height, (width - (gap * (photos.Count - 1))) / aspects);
        int photoHeight = Math.Max(1, (int)tall);
        var scaler = new PictureScaler();
        scaled.Clear();
        foreach (var (w, h, pixels) in photos)
        {
            int pw = Math.Max(1, (int)Math.Round((double)w * photoHeight / h));
            var output = new Color32[pw * photoHeight];
            scaler.Scale(pixels, w, h, output, pw, photoHeight);
            scaled.Add((pw, photoHeight, output));
        }

        wall = new Color32[width * height];
        for (int row = 0; row < height; row++)
        {
            int t = height > 1 ? (row * 255) / (height - 1) : 0;
            var c = new Color32(
                (byte)(((WallBottom.R * (255 - t)) + (WallTop.R * t)) / 255),
                (byte)(((WallBottom.G * (255 - t)) + (WallTop.G * t)) / 255),
                (byte)(((WallBottom.B * (255 - t)) + (WallTop.B * t)) / 255));
            wall.AsSpan(row * width, width).Fill(c);
        }

        scaledFor = (width, height);
    }
}
