namespace Engine;

/// <summary>
/// The program's folders: <see cref="Data"/> for what it keeps between runs, <see cref="Assets"/> for the
/// read-only files shipped beside it and <see cref="Cache"/> for what can be thrown away. Each one can be
/// given to the constructor (tests give temporary folders); <see cref="Data"/> and <see cref="Cache"/> are
/// created the first time they are asked for, <see cref="Assets"/> never (it belongs to the installation).
/// The cache holds files that native code opens by path (the staged pose models), so it is a folder only
/// the user can write (<see cref="PrivateFolder"/>): made with mode 0700, and refused, with an
/// <see cref="IOException"/> at first use, when it is a symbolic link or another user's.
/// Safe to use from any thread.
/// </summary>
public sealed class Folders
{
    private readonly string data;
    private readonly string cache;
    private volatile bool dataMade;
    private volatile bool cacheMade;

    /// <param name="data">The persistent data folder; null for <see cref="DefaultData"/>.</param>
    /// <param name="assets">The read-only assets folder; null for <see cref="DefaultAssets"/>.</param>
    /// <param name="cache">The cache folder; null for <see cref="DefaultCache"/>.</param>
    public Folders(string? data = null, string? assets = null, string? cache = null)
    {
        this.data = Path.GetFullPath(data ?? DefaultData());
        Assets = Path.GetFullPath(assets ?? DefaultAssets());
        this.cache = Path.GetFullPath(cache ?? DefaultCache());
    }

    /// <summary>The persistent data folder; made on first use. When it cannot be made (a file stands in the
    /// way, say), its path is given all the same and what is written there fails at the write;
    /// <see cref="DataProblem"/> tells why.</summary>
    public string Data
    {
        get
        {
            if (!dataMade)
            {
                try
                {
                    Directory.CreateDirectory(data);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Reported by DataProblem, which the launch asks first; reads find nothing there.
                }

                dataMade = true;
            }

            return data;
        }
    }

    /// <summary>Null when the data folder can be used (made, and a file written into it); else why not, in
    /// plain words (a file where a folder should be, a folder that cannot be written).</summary>
    public string? DataProblem() => DataFolderCheck.Problem(data);

    /// <summary>The read-only assets folder shipped beside the program (not created: it may not exist).</summary>
    public string Assets { get; }

    /// <summary>The cache folder, private to the user; created (or checked) on first use.</summary>
    public string Cache
    {
        get
        {
            if (!cacheMade)
            {
                PrivateFolder.Ensure(cache);
                cacheMade = true;
            }

            return cache;
        }
    }

    /// <summary>Folders <c>data</c>, <c>assets</c> and <c>cache</c> under one root (for tests and portable runs).</summary>
    public static Folders UnderRoot(string root) =>
        new(Path.Combine(root, "data"), Path.Combine(root, "assets"), Path.Combine(root, "cache"));

    /// <summary><c>$XDG_DATA_HOME/zolt-lobby</c>, or <c>~/.local/share/zolt-lobby</c>.</summary>
    public static string DefaultData() => Path.Combine(UserFolders.DataHome(), UserFolders.ApplicationFolder);

    /// <summary><c>assets</c> beside the program.</summary>
    public static string DefaultAssets() => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary><c>$XDG_CACHE_HOME/zolt-lobby/runtime</c>, or <c>~/.cache/zolt-lobby/runtime</c> (beside what
    /// the build keeps in <c>zolt-lobby</c>).</summary>
    public static string DefaultCache() => Path.Combine(UserFolders.CacheHome(), UserFolders.ApplicationFolder, "runtime");

    /// <summary>Where the folders are, without creating any.</summary>
    public override string ToString() => $"data {data}, assets {Assets}, cache {cache}";
}
