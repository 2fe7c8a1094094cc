namespace Engine;

/// <summary>
/// Whether a folder can hold the program's data: it is made when missing, and a small file is written into
/// it and removed again. What stands in the way is said in plain words: a file where a folder should be, a
/// folder that cannot be written, or the system's own reason.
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
            if (FileInTheWay(folder) is { } file)
            {
                return $"'{file}' is a file, not a folder";
            }

            return e is UnauthorizedAccessException
                ? $"the folder '{folder}' cannot be written (permission denied)"
                : $"the folder '{folder}' cannot be written: {e.Message}";
        }
    }

    /// <summary>The file that stands where <paramref name="folder"/> or one of the folders above it should be.</summary>
    private static string? FileInTheWay(string folder)
    {
        for (string? path = Path.GetFullPath(folder); !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path))
            {
                return path;
            }

            if (Directory.Exists(path))
            {
                return null;
            }
        }

        return null;
    }
}
