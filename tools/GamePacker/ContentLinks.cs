namespace GamePacker;

/// <summary>
/// Symbolic links in a game's content folder. Packing reads whatever a link leads to, so a link that leads out
/// of the content folder would pack files that are not the game's (a studio's private files shipped to every
/// console). A link is refused, naming it, when it leads outside the content folder, leads nowhere, or leads to
/// a folder that holds it (packing would go round it for ever); a link to a file or folder inside the content
/// folder is packed as what it leads to.
/// </summary>
public static class ContentLinks
{
    /// <summary>At most this many links are followed for one path, as the system's own path lookup bounds it.</summary>
    private const int MaxLinks = 40;

    /// <summary>Throws a <see cref="PackRefusedException"/> for the first link found that is refused.</summary>
    public static void Check(string contentFolder)
    {
        string start = Absolute(contentFolder);
        string root = RealPath(start) ?? throw new DirectoryNotFoundException($"the content folder '{contentFolder}' does not exist");
        var folders = new Stack<string>();
        folders.Push(start);
        while (folders.Count > 0)
        {
            var folder = new DirectoryInfo(folders.Pop());
            foreach (var entry in folder.EnumerateFileSystemInfos().OrderBy(e => e.Name, StringComparer.Ordinal))
            {
                if (entry.LinkTarget is { } target)
                {
                    CheckLink(start, root, entry, target);
                }
                else if (entry is DirectoryInfo)
                {
                    folders.Push(entry.FullName);
                }
            }
        }
    }

    private static void CheckLink(string start, string root, FileSystemInfo link, string target)
    {
        string name = Path.GetRelativePath(start, link.FullName);
        string? real = RealPath(link.FullName);
        if (real is null)
        {
            throw new PackRefusedException($"the content holds the link '{name}' to '{target}', which leads nowhere; remove the link");
        }

        if (!Within(real, root))
        {
            throw new PackRefusedException(
                $"the content holds the link '{name}', which leads outside the content folder (to '{real}'): the packer packs only the content folder's own files; copy the file into the content folder or remove the link");
        }

        string? realFolder = RealPath(Path.GetDirectoryName(link.FullName)!);
        if (Directory.Exists(real) && realFolder is not null && Within(realFolder, real))
        {
            throw new PackRefusedException($"the content holds the link '{name}' to '{target}', a folder that holds the link itself: packing would go round it for ever; remove the link");
        }
    }

    private static bool Within(string path, string folder) =>
        path == folder || path.StartsWith(Path.EndsInDirectorySeparator(folder) ? folder : folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    private static string Absolute(string path) => Path.IsPathRooted(path) ? path : Path.Join(Environment.CurrentDirectory, path);

    /// <summary>The path with every link on the way replaced by what it leads to, taking ".." after a link from
    /// where the link leads, as opening the path does; null when the path leads to nothing.</summary>
    private static string? RealPath(string path)
    {
        int links = 0;
        return Resolve(Absolute(path), ref links);
    }

    private static string? Resolve(string path, ref int links)
    {
        string current = Path.GetPathRoot(path)!;
        foreach (var part in path[current.Length..].Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar))
        {
            if (part is "" or ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            string next = Path.Join(current, part);
            var info = new FileInfo(next);
            if (info.LinkTarget is { } target)
            {
                if (++links > MaxLinks)
                {
                    return null;
                }

                var resolved = Resolve(Path.IsPathRooted(target) ? target : Path.Join(current, target), ref links);
                if (resolved is null)
                {
                    return null;
                }

                next = resolved;
            }
            else if (!info.Exists && !Directory.Exists(next))
            {
                return null;
            }

            current = next;
        }

        return current;
    }
}
