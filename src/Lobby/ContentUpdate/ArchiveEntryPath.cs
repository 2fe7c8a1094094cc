namespace Lobby;

/// <summary>
/// Where an archive entry may be written: its name, with either separator, must stay inside the extraction
/// root once resolved. Rooted names ("/x", "\x", "C:\x"), drive-relative names ("C:x") and names that climb
/// out with ".." are refused; so are names outside the game's own folder when one is given.
/// </summary>
internal static class ArchiveEntryPath
{
    private static readonly StringComparison PathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    /// <summary>The full path of <paramref name="entryName"/> under <paramref name="root"/>, or null with
    /// the reason when it would leave the root. A folder entry that names the root itself resolves to it.</summary>
    public static string? Resolve(string root, string entryName, out string? refusal)
    {
        refusal = null;
        if (entryName.Length == 0)
        {
            refusal = "the entry has no name";
            return null;
        }

        if (entryName[0] is '/' or '\\' || Path.IsPathRooted(entryName) || (entryName.Length >= 2 && entryName[1] == ':'))
        {
            refusal = "the entry name is an absolute or drive path";
            return null;
        }

        string fullRoot = Path.GetFullPath(root);
        string rootWithSeparator = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        string relative = entryName.Replace('\\', '/').Replace('/', Path.DirectorySeparatorChar);
        string full = Path.GetFullPath(Path.Combine(rootWithSeparator, relative));
        if (full.StartsWith(rootWithSeparator, PathComparison))
        {
            return full;
        }

        bool namesRoot = string.Equals(full + Path.DirectorySeparatorChar, rootWithSeparator, PathComparison);
        if (namesRoot && IsFolderEntry(entryName))
        {
            return rootWithSeparator;
        }

        refusal = "the entry would lie outside the extraction folder";
        return null;
    }

    /// <summary>As <see cref="Resolve(string, string, out string?)"/>, and the entry must also lie in the folder
    /// <paramref name="within"/> of the root (a game's own folder): another folder of the root is refused too. A
    /// folder entry that names <paramref name="within"/> itself resolves to it.</summary>
    public static string? Resolve(string root, string entryName, string within, out string? refusal)
    {
        string? full = Resolve(root, entryName, out refusal);
        if (full is null)
        {
            return null;
        }

        string folder = Path.GetFullPath(Path.Combine(root, within));
        string folderWithSeparator = Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar;
        if (full.StartsWith(folderWithSeparator, PathComparison) && !string.Equals(full, folderWithSeparator, PathComparison))
        {
            return full;
        }

        if (IsFolderEntry(entryName) && string.Equals(Path.TrimEndingDirectorySeparator(full), folder, PathComparison))
        {
            return folderWithSeparator;
        }

        refusal = "the entry would lie outside the game's folder " + within + "/";
        return null;
    }

    /// <summary>Whether the entry names a folder (its name ends in a separator).</summary>
    public static bool IsFolderEntry(string entryName) => entryName.EndsWith('/') || entryName.EndsWith('\\');
}
