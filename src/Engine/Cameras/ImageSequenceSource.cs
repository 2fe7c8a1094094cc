using System.Runtime.InteropServices;
using StbImageSharp;

namespace Engine;

/// <summary>
/// A camera source that plays the PNG and JPEG images of a folder, in ordinal order of their file names,
/// one per picture, starting again after the last. Its own size is the first image's; every image is
/// scaled to the size the feed delivers. Decoded and scaled on the feed's capture thread; the scaled
/// pictures are kept (up to <see cref="CacheBudgetBytes"/>), so a small folder is decoded once. A missing
/// folder or one without images cannot be opened.
/// </summary>
public sealed class ImageSequenceSource : ICameraSource
{
    /// <summary>How many bytes of scaled pictures are kept; beyond it, images are decoded each time they play.</summary>
    public const long CacheBudgetBytes = 128L * 1024 * 1024;

    private static readonly string[] Extensions = { ".png", ".jpg", ".jpeg" };
    private readonly PictureScaler scaler = new();
    private string[] files = Array.Empty<string>();
    private Color32[]?[] kept = Array.Empty<Color32[]?>();
    private (int Width, int Height) keptSize;
    private long keptBytes;
    private ImageResult? first;
    private Color32[] decoded = Array.Empty<Color32>();

    public ImageSequenceSource(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>The images found when the source was opened, in playing order.</summary>
    public IReadOnlyList<string> Files => files;

    public bool IsLive => false;

    public (int Width, int Height) Open(int requestedWidth, int requestedHeight, int frameRate)
    {
        if (!Directory.Exists(Folder))
        {
            throw new CameraException($"the camera image folder '{Folder}' does not exist");
        }

        files = Directory.EnumerateFiles(Folder)
            .Where(f => Extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
            .OrderBy(Path.GetFileName, StringComparer.Ordinal)
            .ToArray();
        if (files.Length == 0)
        {
            throw new CameraException($"the camera image folder '{Folder}' holds no PNG or JPEG images");
        }

        kept = new Color32[]?[files.Length];
        keptBytes = 0;
        first = Decode(files[0]);
        return (first.Width, first.Height);
    }

    public bool Capture(Span<Color32> target, int width, int height, long index, double seconds)
    {
        if (files.Length == 0)
        {
            return false;
        }

        int i = (int)(index % files.Length);
        if (keptSize != (width, height))
        {
            Array.Clear(kept);
            keptBytes = 0;
            keptSize = (width, height);
        }

        if (kept[i] is { } ready)
        {
            ready.CopyTo(target);
            return true;
        }

        var image = i == 0 && first is not null ? first : Decode(files[i]);
        first = null;
        int pixels = image.Width * image.Height;
        if (decoded.Length != pixels)
        {
            decoded = new Color32[pixels];
        }

        FlipRows(MemoryMarshal.Cast<byte, Color32>(image.Data.AsSpan(0, pixels * 4)), decoded, image.Width, image.Height);
        scaler.Scale(decoded, image.Width, image.Height, target, width, height);
        long size = (long)width * height * 4;
        if (keptBytes + size <= CacheBudgetBytes)
        {
            kept[i] = target[..(width * height)].ToArray();
            keptBytes += size;
        }

        return true;
    }

    public void Dispose()
    {
        kept = Array.Empty<Color32[]?>();
        keptBytes = 0;
        first = null;
        decoded = Array.Empty<Color32>();
    }

    /// <summary>Copies a picture given top row first into <paramref name="bottomFirst"/>, bottom row first.</summary>
    internal static void FlipRows(ReadOnlySpan<Color32> topFirst, Span<Color32> bottomFirst, int width, int height)
    {
        for (int row = 0; row < height; row++)
        {
            topFirst.Slice(row * width, width).CopyTo(bottomFirst.Slice((height - 1 - row) * width, width));
        }
    }

    private static ImageResult Decode(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The image decoder reports broken data with plain exceptions; name the file instead.
            throw new CameraException($"the camera image '{path}' cannot be read: {e.Message}", e);
        }
    }
}
