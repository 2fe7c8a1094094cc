using StbImageSharp;

namespace Engine;

/// <summary>
/// A camera source that plays the PNG and JPEG images of a folder, in ordinal order of their file names,
/// one per picture, starting again after the last. The delivered size is the first image's; an image of
/// another size resizes the picture. A missing folder or one without images cannot be opened.
/// </summary>
public sealed class ImageSequenceSource : ICameraSource
{
    private static readonly string[] Extensions = { ".png", ".jpg", ".jpeg" };
    private string[] files = Array.Empty<string>();
    private int decodedIndex = -1;
    private ImageResult? decoded;

    public ImageSequenceSource(string folder)
    {
        Folder = folder;
    }

    public string Folder { get; }

    /// <summary>The images found when the source was opened, in playing order.</summary>
    public IReadOnlyList<string> Files => files;

    public (int Width, int Height) Open(int requestedWidth, int requestedHeight)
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

        var first = Decode(0);
        return (first.Width, first.Height);
    }

    public bool Draw(Texture target, long index, double seconds)
    {
        if (files.Length == 0)
        {
            return false;
        }

        var image = Decode((int)(index % files.Length));
        if (target.Width != image.Width || target.Height != image.Height)
        {
            target.Resize(image.Width, image.Height);
        }

        target.LoadRawBytesTopRowFirst(image.Data);
        return true;
    }

    public void Dispose()
    {
        decoded = null;
        decodedIndex = -1;
    }

    private ImageResult Decode(int index)
    {
        if (index == decodedIndex && decoded is not null)
        {
            return decoded;
        }

        string path = files[index];
        try
        {
            using var stream = File.OpenRead(path);
            decoded = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            decodedIndex = index;
            return decoded;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The image decoder reports broken data with plain exceptions; name the file instead.
            throw new CameraException($"the camera image '{path}' cannot be read: {e.Message}", e);
        }
    }
}
