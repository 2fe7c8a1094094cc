using System.Buffers;
using System.Security.Cryptography;
using Engine;

namespace Pose;

/// <summary>
/// Copies model files into the cache folder (private to the user), where the native libraries open them by
/// path. A file already staged is kept only while it is what the program's own copy is: a regular file (not a
/// symbolic link) of the same size and bytes (compared block by block, as strict as comparing their SHA-256
/// and cheaper; the hashes are reported when they differ). One that is not (damaged, replaced, a link,
/// dangling or not, a folder) is reported at error level with the reason and staged again; a folder in its
/// place is removed first, with what it holds (a link in it is removed as a link, never followed), and when
/// that fails the staging ends with an <see cref="IOException"/> that says the model cannot be staged and why.
/// A file is staged by writing a new partial file beside it and renaming it over the name, so a link planted
/// under the name is replaced, never written through. Partial files that an earlier staging left behind (its
/// process was killed) are removed when the staging starts, except those that may still be written (see
/// <see cref="PartialFiles"/>). A source address with "://" is fetched by web request (a failed
/// request logs "Error copying file: " and the staging goes on); any other source is read as a file, and a
/// failed read or write ends the staging with its exception. Paths and a server's text in log lines are
/// escaped (<see cref="LogText.Escape"/>).
/// </summary>
internal static class ModelStaging
{
    /// <summary>The block in which a staged file is compared with the program's copy.</summary>
    private const int CompareBlock = 1 << 20;

    /// <summary>The reason <see cref="Mismatch"/> gives for a folder where the file should be.</summary>
    private const string FolderInThePlace = "a folder";

    public static async Task StageAsync(string sourceFolder, string cacheFolder, IReadOnlyCollection<string> names, EngineLog log)
    {
        PartialFiles.RemoveStale(cacheFolder, names, log);
        foreach (string name in names)
        {
            // A plain name, so that the destination (and a folder removed in its place) lies in the cache folder itself.
            if (name is "" or "." or ".." || Path.GetFileName(name) != name)
            {
                throw new ArgumentException($"the pose model name {LogText.Escape(name)} is not a plain file name", nameof(names));
            }

            string source = Path.Combine(sourceFolder, name);
            string destination = Path.Combine(cacheFolder, name);
            Func<Stream> own;
            if (source.Contains("://", StringComparison.Ordinal))
            {
                if (await FetchAsync(source, log) is not { } fetched)
                {
                    continue;
                }

                own = () => new MemoryStream(fetched, writable: false);
            }
            else
            {
                own = () => new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            }

            string? mismatch = Mismatch(destination, own);
            if (mismatch is null)
            {
                continue;
            }

            if (mismatch == FolderInThePlace)
            {
                RemoveFolder(destination);
            }

            if (mismatch.Length > 0)
            {
                log.Error($"the staged pose model file {LogText.Escape(destination)} is not the program's copy ({LogText.Escape(mismatch)}): it is staged again");
            }

            Write(destination, own);
            log.Info("File copied to: " + LogText.Escape(destination));
        }
    }

    /// <summary>The error line for a native create that gave <paramref name="result"/> (not 0) on the staged
    /// <paramref name="models"/>, with the reason the libraries' result codes stand for.</summary>
    public static string CreateFailure(string call, int result, params string[] models)
    {
        string reason = result switch
        {
            -1 => "a model file is missing or cannot be read",
            -2 => "the library was given a bad argument",
            -3 => "a model file is damaged or is not the model the library expects",
            -4 => "the library cannot start ONNX Runtime",
            _ => "an unknown failure",
        };
        return $"the pose model cannot be created from {LogText.Escape(string.Join(" and ", models))}: {reason} ({call} gave {result}); the game goes on without poses";
    }

    /// <summary>Why the file at <paramref name="path"/> is not the program's copy that <paramref name="own"/>
    /// opens: null when it is (a regular file of the same bytes, so of the same size and SHA-256), empty when
    /// there is nothing there, else the reason. The copy is opened first, so a missing one fails here.</summary>
    internal static string? Mismatch(string path, Func<Stream> own)
    {
        using var copy = own();
        var file = new FileInfo(path);
        if (file.LinkTarget is { } target)
        {
            return LinkLeadsToSomething(file)
                ? $"a symbolic link to {target}"
                : $"a dangling symbolic link to {target}";
        }

        if (Directory.Exists(path))
        {
            return FolderInThePlace;
        }

        if (!file.Exists)
        {
            return "";
        }

        if (file.Length != copy.Length)
        {
            return file.Length == 0 ? $"empty, not {copy.Length} bytes" : $"{file.Length} bytes, not {copy.Length}";
        }

        using var staged = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        if (SameBytes(staged, copy))
        {
            return null;
        }

        // Compared byte for byte (cheaper than hashing both, and as strict); the hashes name the difference.
        staged.Position = 0;
        copy.Position = 0;
        return $"SHA-256 {Convert.ToHexStringLower(SHA256.HashData(staged))}, not {Convert.ToHexStringLower(SHA256.HashData(copy))}";
    }

    private static bool SameBytes(Stream a, Stream b)
    {
        byte[] x = ArrayPool<byte>.Shared.Rent(CompareBlock);
        byte[] y = ArrayPool<byte>.Shared.Rent(CompareBlock);
        try
        {
            while (true)
            {
                int n = a.ReadAtLeast(x.AsSpan(0, CompareBlock), CompareBlock, throwOnEndOfStream: false);
                int m = b.ReadAtLeast(y.AsSpan(0, CompareBlock), CompareBlock, throwOnEndOfStream: false);
                if (n != m || !x.AsSpan(0, n).SequenceEqual(y.AsSpan(0, m)))
                {
                    return false;
                }

                if (n == 0)
                {
                    return true;
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(x);
            ArrayPool<byte>.Shared.Return(y);
        }
    }

    private static bool LinkLeadsToSomething(FileInfo link)
    {
        try
        {
            return link.ResolveLinkTarget(returnFinalTarget: true)?.Exists == true;
        }
        catch (IOException)
        {
            return false; // a loop of links
        }
    }

    /// <summary>Removes the folder that stands at <paramref name="path"/> (in the cache folder, where a staged
    /// file should be) with all it holds. A symbolic link in it is removed itself, its target never touched
    /// (as <see cref="Directory.Delete(string, bool)"/> does); what cannot be removed ends the staging.</summary>
    private static void RemoveFolder(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the pose model file {path} cannot be staged: a folder stands in its place and cannot be removed ({e.Message}); the game goes on without poses", e);
        }
    }

    /// <summary>Writes a new file beside <paramref name="destination"/> (created afresh, so never through a
    /// link, and held with an exclusive lock until it is renamed, which tells it from a stale partial file),
    /// then renames it over the name, which replaces a link or file there.</summary>
    private static void Write(string destination, Func<Stream> own)
    {
        string folder = Path.GetDirectoryName(destination)!;
        string temporary = Path.Combine(folder, PartialFiles.NewName(Path.GetFileName(destination)));
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var copy = own())
            using (var stream = new FileStream(temporary, options))
            {
                copy.CopyTo(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, destination, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    private static async Task<byte[]?> FetchAsync(string source, EngineLog log)
    {
        using var request = WebRequest.Get(source);
        var done = new TaskCompletionSource();
        request.Completed += _ => done.TrySetResult(); // raised on the main thread; the await goes on there
        request.Send();
        await done.Task;
        if (request.IsSuccess)
        {
            return request.Bytes;
        }

        log.Error("Error copying file: " + LogText.Escape(request.Error));
        return null;
    }
}
