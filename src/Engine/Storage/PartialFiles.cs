namespace Engine;

/// <summary>
/// The partial files in which a file is written before it is renamed over its name: "." + the name + "." + 32
/// hexadecimal digits + ".part", beside it. Its writer creates one afresh and holds it with an exclusive lock
/// (<see cref="FileShare.None"/>, a lock that other processes see too) until the rename; a writer killed on
/// the way leaves it behind, and nothing but <see cref="RemoveStale"/> would remove it.
/// </summary>
public static class PartialFiles
{
    private const string Suffix = ".part";
    private const int HexDigits = 32;

    /// <summary>How long a partial file is left alone after it was last written, even when no lock is held on
    /// it: its writer creates it and then takes the lock, and between the two a removal would take the file
    /// from under a writer in another process.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromMinutes(1);

    /// <summary>A new partial file name for <paramref name="name"/> (a bare file name).</summary>
    public static string NewName(string name) => "." + name + "." + Guid.NewGuid().ToString("N") + Suffix;

    /// <summary>Whether <paramref name="file"/> (a bare file name) is a partial file of <paramref name="name"/>.</summary>
    public static bool IsPartialFileOf(string file, string name)
    {
        int digits = 1 + name.Length + 1;
        return file.Length == digits + HexDigits + Suffix.Length
            && file[0] == '.'
            && file.AsSpan(1).StartsWith(name, StringComparison.Ordinal)
            && file[digits - 1] == '.'
            && !file.AsSpan(digits, HexDigits).ContainsAnyExcept("0123456789abcdef")
            && file.EndsWith(Suffix, StringComparison.Ordinal);
    }

    /// <summary>
    /// Removes, in <paramref name="folder"/> itself, the partial files of <paramref name="names"/> that no
    /// writer can still be writing: a symbolic link of such a name (no writer makes one; the link is removed,
    /// never followed), and a regular file last written at least <see cref="Grace"/> ago that no one holds
    /// locked. Anything else (a folder or a pipe of such a name, a locked or recent file, any other name) is
    /// left alone. Each removal is logged at info level, as is a file that is left because it cannot be
    /// removed.
    /// </summary>
    public static void RemoveStale(string folder, IReadOnlyCollection<string> names, EngineLog log)
    {
        var options = new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = true, RecurseSubdirectories = false };
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos(".*" + Suffix, options))
        {
            if (!names.Any(name => IsPartialFileOf(entry.Name, name)))
            {
                continue;
            }

            try
            {
                if (entry.LinkTarget is not null)
                {
                    File.Delete(entry.FullName); // the link itself
                }
                else if (IsRegularFile(entry.FullName) && DateTime.UtcNow - entry.LastWriteTimeUtc >= Grace)
                {
                    RemoveUnlocked(entry.FullName);
                }
                else
                {
                    continue;
                }

                log.Info("removed the partial file " + LogText.Escape(entry.FullName) + " of an earlier run");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Info("the partial file " + LogText.Escape(entry.FullName) + " is left: " + LogText.Escape(e.Message));
            }
        }
    }

    /// <summary>Removes the partial file at <paramref name="path"/> unless its writer still holds it locked: then
    /// the open that removes it fails with an <see cref="IOException"/> and the file stays.</summary>
    public static void RemoveUnlocked(string path)
    {
        using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 1, FileOptions.DeleteOnClose))
        {
        }
    }

    /// <summary>A regular file itself, not a link, pipe or device (which an open could wait on).</summary>
    private static bool IsRegularFile(string path) => OperatingSystem.IsLinux()
        ? FileStatus.IsRegular(FileStatus.OfPath(path, followLinks: false))
        : File.Exists(path);
}
