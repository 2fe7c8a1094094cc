using Engine;

namespace ZoltKit;

/// <summary>
/// Path operations for asset bundles and other local files: folder paths under the persistent data folder and
/// the read-only assets folder (each computed at its first read, then kept for the process), a lookup that
/// prefers a file in the persistent folder over the shipped one, the platform folder names of asset bundles,
/// cutting a path back by folders and a recursive file search. The operations that only an authoring tool
/// could serve give fixed results.
/// </summary>
public class AssetBundlePathHelper
{
    // The cached paths are process-wide; tests forget them through ProcessState.ResetForTests.
    private static string? mPersistentDataPath;
    private static string? mPackedAssetsPath;
    private static string? mPersistentDataPath4Res;
    private static string? mPersistentDataPath4Photo;

    /// <summary>The persistent data folder followed by "/".</summary>
    public static string PersistentDataPath => mPersistentDataPath ??= World.Current.Folders.Data + "/";

    /// <summary>The read-only assets folder shipped with the program followed by "/".</summary>
    public static string PackedAssetsPath => mPackedAssetsPath ??= World.Current.Folders.Assets + "/";

    /// <summary><see cref="PersistentDataPath"/> + "Res/"; the folder is created at the first read.</summary>
    public static string PersistentDataPath4Res => mPersistentDataPath4Res ??= CreatedFolder(PersistentDataPath + "Res/");

    /// <summary><see cref="PersistentDataPath"/> + "Photos" + a backslash; the folder is created at the first read
    /// (where "/" is the separator, the folder's own name ends in the backslash).</summary>
    public static string PersistentDataPath4Photo => mPersistentDataPath4Photo ??= CreatedFolder(PersistentDataPath + "Photos\\");

    /// <summary>Always "".</summary>
    public static string PathPrefix => "";

    /// <summary>Always false; setting it does nothing.</summary>
    public static bool SimulationMode
    {
        get => false;
        set { }
    }

    /// <summary>The file under the persistent "Res/" folder when it exists, else the same relative path under the
    /// shipped assets folder (not checked). No separator is added between folder and relative path.</summary>
    public static string GetResPathInPersistentOrStream(string relativePath)
    {
        string candidate = PersistentDataPath4Res + relativePath;
        return File.Exists(candidate) ? candidate : PackedAssetsPath + relativePath;
    }

    /// <summary>The asset-bundle folder name of the platform the program runs on, or null.</summary>
    public static string? GetPlatformName() => GetPlatformForAssetBundles(World.Current.Platform.Kind);

    /// <summary>The asset-bundle folder name of <paramref name="platform"/>, or null for any other.</summary>
    public static string? GetPlatformForAssetBundles(PlatformKind platform) => platform switch
    {
        PlatformKind.MacOS => "OSX",
        PlatformKind.Windows => "Windows",
        PlatformKind.IPhone => "iOS",
        PlatformKind.Android => "Android",
        PlatformKind.Linux => "Linux",
        PlatformKind.WebGL => "WebGL",
        PlatformKind.WindowsStore => "WSAPlayer",
        _ => null,
    };

    /// <summary><paramref name="dir"/> cut back <paramref name="floor"/> times to the part before its last "/"
    /// (unchanged for 0 or less). Throws <see cref="ArgumentOutOfRangeException"/> when it runs out of "/".</summary>
    public static string GetParentDir(string dir, int floor = 1)
    {
        for (int i = 0; i < floor; i++)
        {
            int last = dir.LastIndexOf('/');
            if (last < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(dir), dir, $"the path has fewer than {floor} \"/\"");
            }

            dir = dir[..last];
        }

        return dir;
    }

    /// <summary>
    /// Appends to <paramref name="outResult"/> the full paths of the files matching the pattern
    /// <paramref name="fileName"/> (wildcards as the directory listing takes them), depth first: a folder's own
    /// files in listing order, then each subfolder's. A folder with the system attribute is skipped with all
    /// below it, unless it is a root. Nothing when <paramref name="outResult"/> is null.
    /// </summary>
    public static void GetFileInFolder(string dirName, string fileName, List<string>? outResult) =>
        GetFileInFolder(dirName, fileName, outResult, static folder => folder.Attributes);

    /// <summary>Always null.</summary>
    public static string[]? GetAssetPathsFromAssetBundleAndAssetName(string abRAssetName, string assetName) => null;

    /// <summary>Always null.</summary>
    public static object? LoadAssetAtPath(string assetPath, Type assetType) => null;

    /// <summary>Always null.</summary>
    public static T? LoadAssetAtPath<T>(string assetPath)
        where T : class => null;

    /// <summary>The search with the attributes read through <paramref name="attributesOf"/> (the system attribute
    /// cannot be set on every platform).</summary>
    internal static void GetFileInFolder(string dirName, string fileName, List<string>? outResult,
                                         Func<DirectoryInfo, FileAttributes> attributesOf)
    {
        if (outResult is null)
        {
            return;
        }

        // A folder that does not exist reads as carrying every attribute: it is not passed over as a system
        // folder, so its listing below fails with the platform's error.
        var folder = new DirectoryInfo(dirName);
        if (folder.Parent is not null && folder.Exists && (attributesOf(folder) & FileAttributes.System) != 0)
        {
            return;
        }

        foreach (var file in folder.GetFiles(fileName))
        {
            outResult.Add(file.FullName);
        }

        foreach (var sub in folder.GetDirectories())
        {
            GetFileInFolder(sub.FullName, fileName, outResult, attributesOf);
        }
    }

    internal static void ResetForTests()
    {
        mPersistentDataPath = null;
        mPackedAssetsPath = null;
        mPersistentDataPath4Res = null;
        mPersistentDataPath4Photo = null;
    }

    private static string CreatedFolder(string path)
    {
        Directory.CreateDirectory(path);
        return path;
    }
}
