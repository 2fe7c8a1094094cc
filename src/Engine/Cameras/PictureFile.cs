using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using StbImageSharp;

namespace Engine;

/// <summary>
/// Reading the picture files of the cameras safely: only regular files (a symlink counts as what it points
/// to), opened so that a FIFO, device or socket put in their place can never make the opening wait, and
/// decoded only when the size in their header is within <see cref="MaxPixels"/>. Failures are thrown as
/// plain exceptions whose message says what is wrong; the callers name the file.
/// </summary>
internal static class PictureFile
{
    /// <summary>The most pixels a camera picture may have: a feed's largest picture, <see cref="CameraFeed.MaxSize"/> squared.</summary>
    public const long MaxPixels = (long)CameraFeed.MaxSize * CameraFeed.MaxSize;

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
    /// The picture's size as its header gives it, read without decoding; the stream is put back at its
    /// start. Throws when the header gives no size the decoder knows, or a size above <see cref="MaxPixels"/>.
    /// </summary>
    public static (int Width, int Height) ReadSize(Stream stream)
    {
        long start = stream.Position;
        var info = ImageInfo.FromStream(stream);
        stream.Position = start;
        if (info is not { } header)
        {
            throw new InvalidDataException("no picture size in its header");
        }

        if ((long)header.Width * header.Height > MaxPixels)
        {
            throw new InvalidDataException($"too large ({header.Width}x{header.Height} pixels; a camera picture has at most {MaxPixels})");
        }

        return (header.Width, header.Height);
    }

    /// <summary>Decodes a picture to RGBA, top row first, once its header has shown its size is within bounds.</summary>
    public static ImageResult Decode(Stream stream)
    {
        ReadSize(stream);
        return ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>Opens (see <see cref="OpenRegular"/>) and decodes the picture file at <paramref name="path"/>.</summary>
    public static ImageResult Decode(string path)
    {
        using var stream = OpenRegular(path);
        return Decode(stream);
    }
}
