namespace ZoltKit;

/// <summary>Fluent operations on folder and file paths, in the platform's form. File errors of the platform
/// reach the caller; a missing path is an argument error, except where an operation says what it gives for one.</summary>
public static class SystemIOExtension
{
    /// <summary>Creates the folder, with any missing parents, when it does not exist; returns the path.</summary>
    public static string CreateDirIfNotExists(this string dirFullPath)
    {
        if (!Directory.Exists(dirFullPath))
        {
            Directory.CreateDirectory(dirFullPath);
        }

        return dirFullPath;
    }

    /// <summary>Deletes the folder with everything in it, when it exists.</summary>
    public static void DeleteDirIfExists(this string dirFullPath)
    {
        ArgumentNullException.ThrowIfNull(dirFullPath);
        if (Directory.Exists(dirFullPath))
        {
            Directory.Delete(dirFullPath, recursive: true);
        }
    }

    /// <summary>Deletes the folder with everything in it, when it exists, and then creates it empty.</summary>
    public static void EmptyDirIfExists(this string dirFullPath)
    {
        if (Directory.Exists(dirFullPath))
        {
            Directory.Delete(dirFullPath, recursive: true);
        }

        Directory.CreateDirectory(dirFullPath);
    }

    /// <summary>Deletes the file when it exists; whether it existed.</summary>
    public static bool DeleteFileIfExists(this string fileFullPath)
    {
        ArgumentNullException.ThrowIfNull(fileFullPath);
        if (!File.Exists(fileFullPath))
        {
            return false;
        }

        File.Delete(fileFullPath);
        return true;
    }

    /// <summary>The platform's join of the two paths (a rooted second path replaces the first).</summary>
    public static string CombinePath(this string selfPath, string toCombinePath) => Path.Combine(selfPath, toCombinePath);

    /// <summary>The path's last component, extension included; null for a missing path.</summary>
    public static string? GetFileName(this string? filePath) => Path.GetFileName(filePath);

    /// <summary>The path's last component without its extension; null for a missing path.</summary>
    public static string? GetFileNameWithoutExtend(this string? filePath) => Path.GetFileNameWithoutExtension(filePath);

    /// <summary>The last component's extension with its leading "."; "" when it has none, null for a missing path.</summary>
    public static string? GetFileExtendName(this string? filePath) => Path.GetExtension(filePath);

    /// <summary>The path without its last component; "" for a missing or empty path and for a path without a
    /// folder.</summary>
    public static string GetFolderPath(this string? path) =>
        string.IsNullOrEmpty(path) ? "" : Path.GetDirectoryName(path) ?? "";
}
