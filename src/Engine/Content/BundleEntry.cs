namespace Engine;

/// <summary>One asset of a bundle's table: its path (folders separated by '/'), kind and where its bytes lie
/// in the bundle file.</summary>
internal sealed class BundleEntry
{
    public BundleEntry(string path, AssetKind kind, int offset, int length)
    {
        Path = path;
        Kind = kind;
        Offset = offset;
        Length = length;
        int slash = path.LastIndexOf('/');
        FileName = path[(slash + 1)..];
        Name = StemOf(FileName, kind);
        PathStem = path[..(slash + 1)] + Name;
    }

    public string Path { get; }

    public AssetKind Kind { get; }

    /// <summary>Where the bytes start, counted from the start of the bundle file.</summary>
    public int Offset { get; }

    public int Length { get; }

    /// <summary>The last part of the path.</summary>
    public string FileName { get; }

    /// <summary>The file name without its extension ("Boster" for "Boster.template.json"); a scene's name.</summary>
    public string Name { get; }

    /// <summary>The path without the file's extension.</summary>
    public string PathStem { get; }

    /// <summary>The file name without the extension that gave the asset its kind.</summary>
    public static string StemOf(string fileName, AssetKind kind)
    {
        string? suffix = kind switch
        {
            AssetKind.Template => BundlePacker.TemplateSuffix,
            AssetKind.Scene => BundlePacker.SceneSuffix,
            _ => null,
        };
        if (suffix is not null && fileName.Length > suffix.Length && fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
        {
            return fileName[..^suffix.Length];
        }

        return System.IO.Path.GetFileNameWithoutExtension(fileName);
    }

    /// <summary>How well a name asked for fits: 4 the whole path, 3 the path without extension, 2 the file
    /// name, 1 the file name without extension, 0 not at all. Case is ignored.</summary>
    public int Match(string query)
    {
        if (Same(query, Path))
        {
            return 4;
        }

        if (Same(query, PathStem))
        {
            return 3;
        }

        if (Same(query, FileName))
        {
            return 2;
        }

        return Same(query, Name) ? 1 : 0;
    }

    private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
