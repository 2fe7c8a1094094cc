using System.Diagnostics;
using System.Net.Sockets;

namespace Tests.Cameras;

/// <summary>Makes folder entries that are not regular files: a FIFO, a socket, a device, links.</summary>
internal static class SpecialFiles
{
    /// <summary>
    /// Makes an entry of that kind at <paramref name="path"/>: "fifo", "socket", "device" (a link to
    /// <c>/dev/null</c>), "dangling link" or "folder"; "link to a picture" links to <paramref name="picture"/>.
    /// A socket's file lasts as long as the socket: dispose what this returns when done.
    /// </summary>
    public static IDisposable? Make(string kind, string path, string picture = "")
    {
        switch (kind)
        {
            case "fifo":
                MakeFifo(path);
                return null;
            case "socket":
                var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Bind(new UnixDomainSocketEndPoint(path));
                return socket;
            case "device":
                File.CreateSymbolicLink(path, "/dev/null");
                return null;
            case "dangling link":
                File.CreateSymbolicLink(path, path + ".gone");
                return null;
            case "folder":
                Directory.CreateDirectory(path);
                return null;
            case "link to a picture":
                File.CreateSymbolicLink(path, picture);
                return null;
            default:
                throw new ArgumentException($"no such kind of entry: {kind}", nameof(kind));
        }
    }

    public static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", new[] { path });
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }

    /// <summary>
    /// After <paramref name="delay"/>, lets whatever waits to open the FIFOs at <paramref name="paths"/>
    /// go on (to the end of their data), so that code that wrongly waits on one fails its test instead of
    /// hanging the run. Opening a FIFO for reading and writing never waits.
    /// </summary>
    public static Timer ReleaseReadersAfter(TimeSpan delay, params string[] paths) =>
        new(_ =>
        {
            foreach (string path in paths)
            {
                try
                {
                    using var open = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
                }
                catch (IOException)
                {
                    // gone already: nothing waits on it
                }
            }
        }, null, delay, Timeout.InfiniteTimeSpan);
}
