using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A camera source that plays the PNG and JPEG images of a folder, in ordinal order of their file names,
/// one per picture, starting again after the last. Only regular files (or symlinks to them) count: a FIFO,
/// device, socket or dangling link is left out. Every image is scaled to the size the feed delivers; its own
/// size, used only when no size is asked for, is the first image's. The images are opened, decoded and
/// scaled on the feed's capture thread; opening the source decodes no image, and reads only the first one,
/// for its header's size, when no size is asked for (opened as <see cref="PictureFile.OpenRegular"/> does,
/// so it cannot wait on a FIFO). Every image is checked as <see cref="PictureCheck"/> does before it is
/// decoded. An image that cannot be read is reported once (the feed logs the exception) and then skipped
/// without a word until its file changes (another file, size or modification time), when it is read again.
/// The scaled pictures are kept (up to <see cref="CacheBudgetBytes"/>), so a small folder is decoded once. A
/// missing folder or one without images cannot be opened.
/// </summary>
public sealed class ImageSequenceSource : ICameraSource
{
    /// <summary>How many bytes of scaled pictures are kept; beyond it, images are decoded each time they play.</summary>
    public const long CacheBudgetBytes = 128L * 1024 * 1024;

    private static readonly string[] Extensions = { ".png", ".jpg", ".jpeg" };
    private readonly PictureScaler scaler = new();
    private string[] files = Array.Empty<string>();
    private Color32[]?[] kept = Array.Empty<Color32[]?>();
    private Failure?[] failed = Array.Empty<Failure?>();
    private (int Width, int Height) keptSize;
    private long keptBytes;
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
            throw new CameraException($"the camera image folder '{LogText.Escape(Folder)}' does not exist");
        }

        files = Directory.EnumerateFiles(Folder)
            .Where(f => Extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase) && PictureFile.IsRegularFile(f))
            .OrderBy(Path.GetFileName, StringComparer.Ordinal)
            .ToArray();
        if (files.Length == 0)
        {
            throw new CameraException($"the camera image folder '{LogText.Escape(Folder)}' holds no PNG or JPEG images");
        }

        kept = new Color32[]?[files.Length];
        failed = new Failure?[files.Length];
        keptBytes = 0;
        if (requestedWidth > 0 && requestedHeight > 0)
        {
            return (requestedWidth, requestedHeight); // the feed delivers the requested size: nothing to read here
        }

        // Only the header is looked at: the image itself is checked and decoded on the capture thread.
        return Read(files[0], PictureFile.ReadSize);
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

        // An image that failed is read again only once its file has changed.
        var stamp = PictureFile.StampOf(files[i]);
        if (failed[i] is { } failure && failure.Stamp == stamp)
        {
            return false;
        }

        StbImageSharp.ImageResult image;
        try
        {
            image = Read(files[i], bytes => PictureFile.Decode(bytes));
            failed[i] = null;
        }
        catch (CameraException)
        {
            failed[i] = new Failure(stamp);
            throw;
        }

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
        failed = Array.Empty<Failure?>();
        keptBytes = 0;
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

    private static T Read<T>(string path, Func<byte[], T> read)
    {
        try
        {
            return read(PictureFile.ReadAll(path));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The picture checks and the image decoder report broken data with plain exceptions; name the file.
            throw new CameraException($"the camera image '{LogText.Escape(path)}' cannot be read: {e.Message}", e);
        }
    }

    /// <summary>An image that could not be read, with the stamp its file had then (null: there was no file).</summary>
    private sealed record Failure(FileStamp? Stamp);
}
