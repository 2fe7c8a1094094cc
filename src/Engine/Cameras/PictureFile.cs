using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using StbImageSharp;

namespace Engine;

/// <summary>
/// Reading and decoding pictures safely. Picture files are only regular files (a symlink counts as what it
/// points to), opened so that a FIFO, device or socket put in their place can never make the opening wait,
/// and refused above <see cref="MaxBytes"/> before they are read. Every PNG or JPEG the program decodes
/// (camera pictures, webcams' motion-JPEG frames, bundle textures) goes through <see cref="PictureCheck"/>
/// first, so its size is within <see cref="MaxPixels"/> and its picture data cannot make the decoder take
/// more than that size needs. Failures are thrown as plain exceptions whose message says what is wrong; the
/// callers name the file.
/// </summary>
internal static class PictureFile
{
    /// <summary>The most pixels a picture may have: a camera feed's largest picture, <see cref="CameraFeed.MaxSize"/> squared.</summary>
    public const long MaxPixels = (long)CameraFeed.MaxSize * CameraFeed.MaxSize;

    /// <summary>
    /// The most bytes a picture may have: 80 MiB. The largest picture within <see cref="MaxPixels"/>, 8 bits a
    /// channel RGBA without any compression, is 64 MiB and a little (a filter byte a row, the blocks and chunks
    /// around the data); the rest leaves room for what may come with it (a colour profile, text), and real
    /// pictures are far smaller.
    /// </summary>
    public const long MaxBytes = 80L * 1024 * 1024;

    /// <summary>Whether <paramref name="path"/> is a regular file, or a symlink to one. Never opens it.</summary>
    public static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.Exists(path);
        }

        return FileStatus.IsRegular(FileStatus.OfPath(path, followLinks: true));
    }

    /// <summary>
    /// Opens a regular file for reading. Whatever else the path names is refused without waiting: the file
    /// is opened without blocking and checked once it is open, so a FIFO put in its place meanwhile is
    /// refused too.
    /// </summary>
    public static FileStream OpenRegular(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.OpenRead(path);
        }

        if (!IsRegularFile(path))
        {
            throw new IOException(File.Exists(path) || Directory.Exists(path) ? "not a regular file" : "the file does not exist");
        }

        int fd = V4l2Native.Open(path, V4l2Native.OpenNonBlocking | V4l2Native.OpenCloseOnExec);
        if (fd < 0)
        {
            throw new IOException(Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!FileStatus.IsRegular(FileStatus.OfOpenFile(fd)))
        {
            handle.Dispose();
            throw new IOException("not a regular file");
        }

        return new FileStream(handle, FileAccess.Read);
    }

    /// <summary>
    /// Opens (see <see cref="OpenRegular"/>) and reads the file at <paramref name="path"/>; a file above
    /// <see cref="MaxBytes"/> is refused before it is read. Only as many bytes as the file had when it was
    /// opened are read.
    /// </summary>
    public static byte[] ReadAll(string path)
    {
        using var stream = OpenRegular(path);
        long length = stream.Length;
        if (length > MaxBytes)
        {
            throw PictureCheck.TooLargeFile(length);
        }

        var bytes = new byte[length];
        int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return read == bytes.Length ? bytes : bytes[..read];
    }

    /// <summary>
    /// What tells one version of the file at <paramref name="path"/> from another (its identity, size and
    /// modification time); null when nothing is there.
    /// </summary>
    public static FileStamp? StampOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            return FileStatus.StampOf(path);
        }

        var file = new FileInfo(path);
        return file.Exists ? new FileStamp(0, 0, file.Length, file.LastWriteTimeUtc.Ticks, 0) : null;
    }

    /// <summary>The picture's size as its header gives it, read without decoding. Throws when the header gives
    /// no size, or one above <see cref="MaxPixels"/>.</summary>
    public static (int Width, int Height) ReadSize(byte[] picture) => PictureCheck.Header(picture);

    /// <summary>Decodes a PNG or JPEG picture to RGBA, top row first, once <see cref="PictureCheck.Check"/> has passed it.</summary>
    public static ImageResult Decode(ReadOnlyMemory<byte> picture)
    {
        PictureCheck.Check(picture);
        if (!MemoryMarshal.TryGetArray(picture, out var array))
        {
            array = picture.ToArray();
        }

        try
        {
            using var stream = new MemoryStream(array.Array!, array.Offset, array.Count, writable: false);
            return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder's own reason is kept in one field for all threads, so it may be another picture's, or
            // garbage: what is left to fail once the checks have passed is damaged data.
            throw new InvalidDataException(PictureCheck.Damaged, e);
        }
    }

    /// <summary>Reads (see <see cref="ReadAll"/>) and decodes the picture file at <paramref name="path"/>.</summary>
    public static ImageResult Decode(string path) => Decode(ReadAll(path));
}
