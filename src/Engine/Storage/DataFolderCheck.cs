namespace Engine;

/// <summary>
/// Whether a folder can hold the program's data: it is made when missing, and a small file is written into
/// it and removed again. What stands in the way is said in plain words: a file where a folder should be, a
/// symbolic link there that leads nowhere or into a loop of links, a folder that cannot be written, or the
/// system's own reason. Paths in the reason are escaped (<see cref="LogText.Escape"/>): it goes into the log.
/// </summary>
internal static class DataFolderCheck
{
    /// <summary>Null when <paramref name="folder"/> can be used; else why not.</summary>
    public static string? Problem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string probe = Path.Combine(folder, $".write-check-{Environment.ProcessId}");
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (InTheWay(folder) is { } reason)
            {
                return reason;
            }

            return e is UnauthorizedAccessException
                ? $"the folder '{LogText.Escape(folder)}' cannot be written (permission denied)"
                : $"the folder '{LogText.Escape(folder)}' cannot be written: {LogText.Escape(e.Message)}";
        }
    }

    /// <summary>What stands where <paramref name="folder"/> or one of the folders above it should be: a file,
    /// or a symbolic link that leads nowhere or into a loop; null when nothing does.</summary>
    private static string? InTheWay(string folder)
    {
        for (string? path = Path.GetFullPath(folder); !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (BrokenLink(path) is { } link)
            {
                return link;
            }

            if (File.Exists(path))
            {
                return $"'{LogText.Escape(path)}' is a file, not a folder";
            }

            if (Directory.Exists(path))
            {
                return null;
            }
        }

        return null;
    }

    /// <summary>Why <paramref name="path"/> is a symbolic link that cannot stand for a folder: it leads to
    /// nothing, or round a loop of links; null when it is no link, or one that leads to something.</summary>
    private static string? BrokenLink(string path)
    {
        var info = new FileInfo(path);
        try
        {
            if (info.LinkTarget is null)
            {
                return null;
            }
        }
        catch (IOException)
        {
            return null; // the path cannot be looked at; a folder above it tells why
        }

        try
        {
            var end = info.ResolveLinkTarget(returnFinalTarget: true);
            return end is null || Path.Exists(end.FullName)
                ? null
                : $"'{LogText.Escape(path)}' is a symbolic link that leads nowhere ('{LogText.Escape(end.FullName)}' does not exist)";
        }
        catch (IOException)
        {
            // ELOOP: the link leads to itself, or through other links back to one already passed.
            return $"'{LogText.Escape(path)}' is a symbolic link in a loop of links that never reaches a folder";
        }
    }
}
