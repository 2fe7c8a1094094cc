/*
 * Checks where the engine puts its data, assets and cache, which of those folders reading a
 * property creates, what is reported when the data folder cannot be used, how a platform kind maps
 * to a name, and how a World carries these services. The storage tests work on real files below a
 * uniquely named root in the temporary folder. xUnit builds a new class instance for each test
 * case and disposes it afterwards, so cases share no files. Environment variables belong to the
 * whole process, so the tests that change one save it first and restore it in a finally block.
 */
using Tests;

namespace Engine.Tests.Storage;

public sealed class FoldersTests : IDisposable
{
    /// <summary>
    /// Only a path: nothing is created here, which lets a test assert that the root is still
    /// missing after a Folders is constructed.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "zolt-test-folders-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws when the path is missing, and a test may finish without ever
        // creating the root.
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Given_folders_are_used_and_created_on_first_use()
    {
        var folders = new Folders(Path.Combine(root, "d"), Path.Combine(root, "a"), Path.Combine(root, "c"));
        // Construction must not touch the disk. Checking it here means the folders found later can
        // only come from reading the properties.
        Assert.False(Directory.Exists(root));

        Assert.Equal(Path.Combine(root, "d"), folders.Data);
        Assert.True(Directory.Exists(Path.Combine(root, "d")));
        // This has to be checked before Cache is read below, since that read is what creates "c".
        // It shows that reading Data makes its own folder and not its neighbour.
        Assert.False(Directory.Exists(Path.Combine(root, "c")));

        Assert.Equal(Path.Combine(root, "c"), folders.Cache);
        Assert.True(Directory.Exists(Path.Combine(root, "c")));

        Assert.Equal(Path.Combine(root, "a"), folders.Assets);
        Assert.False(Directory.Exists(Path.Combine(root, "a"))); // shipped, never made
    }

    [Fact]
    public void Under_root_puts_all_three_in_one_folder()
    {
        var folders = Folders.UnderRoot(root);
        Assert.Equal(Path.Combine(root, "data"), folders.Data);
        Assert.Equal(Path.Combine(root, "assets"), folders.Assets);
        Assert.Equal(Path.Combine(root, "cache"), folders.Cache);
    }

    [Fact]
    public void The_defaults_follow_the_user_and_program_folders()
    {
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "assets"), Folders.DefaultAssets());
        Assert.Equal(Path.Combine(UserFolders.CacheHome(), "zolt-lobby", "runtime"), Folders.DefaultCache());
        // Only the ending is compared, because the parent folder depends on the user and
        // environment running the test.
        Assert.EndsWith("zolt-lobby", Folders.DefaultData());

        string home = Path.Combine(root, "home");
        // The variable lookup is passed in as a function, so these cases leave the real
        // environment alone, and windows: false selects the same rules on whichever system runs
        // them.
        Assert.Equal(Path.Combine(home, ".local", "share"), UserFolders.DataHome(_ => null, home, windows: false));
        Assert.Equal("/xdg/data", UserFolders.DataHome(n => n == "XDG_DATA_HOME" ? "/xdg/data" : null, home, windows: false));
        // An empty variable counts as unset: the result is home/.local/share, not an empty path.
        Assert.Equal(Path.Combine(home, ".local", "share"), UserFolders.DataHome(n => n == "XDG_DATA_HOME" ? "" : null, home, windows: false));
        Assert.Equal(Path.Combine(home, ".cache"), UserFolders.CacheHome(_ => null, home, windows: false));
        Assert.Equal("/xdg/cache", UserFolders.CacheHome(n => n == "XDG_CACHE_HOME" ? "/xdg/cache" : null, home, windows: false));
        // A relative value is ignored too, so "relative" gives home/.cache rather than a folder
        // that depends on the working directory.
        Assert.Equal(Path.Combine(home, ".cache"), UserFolders.CacheHome(n => n == "XDG_CACHE_HOME" ? "relative" : null, home, windows: false));
    }

    [Fact]
    public void The_default_data_folder_reads_xdg_data_home()
    {
        // Null when the variable was not set; passing null back in the finally block removes it
        // again.
        string? before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(root, "xdg"));
            Assert.Equal(Path.Combine(root, "xdg", "zolt-lobby"), Folders.DefaultData());
            // Reading Data through the parameterless constructor also creates the folder, which
            // the next assertion relies on.
            Assert.Equal(Path.Combine(root, "xdg", "zolt-lobby"), new Folders().Data);
            Assert.True(Directory.Exists(Path.Combine(root, "xdg", "zolt-lobby")));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }
}

/// <summary>Whether the data folder can hold the program's data, and what is said when it cannot.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderProblemTests : IDisposable
{
    /// <summary>
    /// Created at once, so that cases can plant files and links directly in it.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("zolt-data-problem").FullName;

    public void Dispose()
    {
        // Removing an entry needs write and execute rights on the folder holding it, and one test
        // takes write away, so the owner's rights are put back before the recursive delete.
        foreach (var folder in Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories))
        {
            File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        Directory.Delete(root, recursive: true);
    }

    /// <summary>The data folder's path (under <see cref="root"/>) for each case, and the file that stands in its way.</summary>
    public static TheoryData<string, string> FileInTheWay => new()
    {
        { "home-is-a-file/zolt-lobby", "home-is-a-file" },
        { "home/zolt-lobby", "home/zolt-lobby" },
        { "a-file/deeper/zolt-lobby", "a-file" },
    };

    /// <summary>
    /// The blocking file is the parent, the data folder itself, or an ancestor further up. For
    /// "a-file/deeper/zolt-lobby" the message must name root/a-file, the entry that really blocks,
    /// and not the full data path.
    /// </summary>
    [Theory]
    [MemberData(nameof(FileInTheWay))]
    public void A_file_where_a_folder_should_be_is_named_and_the_data_path_is_still_given(string data, string file)
    {
        // WriteAllText does not create parent folders, and the "home/zolt-lobby" case needs this
        // one.
        Directory.CreateDirectory(Path.Combine(root, "home"));
        File.WriteAllText(Path.Combine(root, file), "x");
        var folders = new Folders(Path.Combine(root, data));

        Assert.Equal($"'{Path.Combine(root, file)}' is a file, not a folder", folders.DataProblem());
        // Data must still return the path when the folder cannot be made, rather than throw.
        Assert.Equal(Path.Combine(root, data), folders.Data);
        Assert.False(File.Exists(Path.Combine(root, data, "x")));
    }

    /// <summary>What is planted under <see cref="root"/> ("name>target" a symbolic link, "name=" a file,
    /// "name/" a folder), the data folder's path under it, and the reason given, with {root} for the root.</summary>
    public static TheoryData<string, string, string?> WhatStandsInTheWay => new()
    {
        { "data=", "data", "'{root}/data' is a file, not a folder" },
        { "data>nowhere", "data", "'{root}/data' is a symbolic link that leads nowhere ('{root}/nowhere' does not exist)" },
        { "home>gone", "home/zolt-lobby", "'{root}/home' is a symbolic link that leads nowhere ('{root}/gone' does not exist)" },
        { "data>middle middle>nowhere", "data", "'{root}/data' is a symbolic link that leads nowhere ('{root}/nowhere' does not exist)" },
        { "data>data", "data", "'{root}/data' is a symbolic link in a loop of links that never reaches a folder" },
        { "data>other other>data", "data", "'{root}/data' is a symbolic link in a loop of links that never reaches a folder" },
        { "home>away away>home", "home/deeper/zolt-lobby", "'{root}/home' is a symbolic link in a loop of links that never reaches a folder" },
        { "file= data>file", "data", "'{root}/data' is a file, not a folder" },
        { "real/ data>real", "data", null },
        { "line\nbreak=", "line\nbreak/zolt-lobby", "'{root}/line\\nbreak' is a file, not a folder" }, // written out in the log line
    };

    [Theory]
    [MemberData(nameof(WhatStandsInTheWay))]
    public void What_stands_in_the_way_of_the_data_folder_is_named_with_its_real_reason(string planted, string data, string? reason)
    {
        Directory.CreateDirectory(root);
        // Items are planted from left to right and separated by spaces, so a name may hold a line
        // break but not a space. "file= data>file" writes root/file, then links root/data to it.
        foreach (string item in planted.Split(' '))
        {
            if (item.EndsWith('='))
            {
                File.WriteAllText(Path.Combine(root, item[..^1]), "x");
            }
            else if (item.EndsWith('/'))
            {
                Directory.CreateDirectory(Path.Combine(root, item[..^1]));
            }
            else
            {
                string[] link = item.Split('>');
                // The target need not exist when a link is made, which is how the dangling links
                // and loops arise: "data>other other>data" first links to a name that is not there
                // yet.
                File.CreateSymbolicLink(Path.Combine(root, link[0]), Path.Combine(root, link[1]));
            }
        }

        // A null reason stays null through the ?. and so expects no problem, as with a link to a
        // real folder.
        Assert.Equal(reason?.Replace("{root}", root, StringComparison.Ordinal), new Folders(Path.Combine(root, data)).DataProblem());
    }

    /// <summary>
    /// Permission bits do not hold back the root user, so the expected message only appears for an
    /// ordinary account.
    /// </summary>
    [UnprivilegedFact]
    public void A_folder_that_cannot_be_written_is_named()
    {
        string data = Path.Combine(root, "read-only");
        Directory.CreateDirectory(data);
        // Read and execute stay, so the folder can still be entered and listed and only writing
        // fails.
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        Assert.Equal($"the folder '{data}' cannot be written (permission denied)", new Folders(data).DataProblem());
    }

    [Fact]
    public void A_usable_data_folder_is_made_and_left_as_it_was()
    {
        string data = Path.Combine(root, "new", "zolt-lobby");

        Assert.Null(new Folders(data).DataProblem());
        // Enumerating throws if the folder is missing, so this proves both missing levels were
        // created as well as that no trial file was left behind.
        Assert.Empty(Directory.EnumerateFileSystemEntries(data));
    }
}

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DefaultCacheTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "zolt-test-cache-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void The_default_cache_is_a_private_folder_under_xdg_cache_home_and_a_planted_link_there_is_refused()
    {
        string? before = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", Path.Combine(root, "xdg"));
            string runtime = Path.Combine(root, "xdg", "zolt-lobby", "runtime");
            Assert.Equal(runtime, new Folders().Cache);
            // An exact match: a single permission bit for group or others would fail it.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(runtime));

            // The real folder must go before a link can take its name. This non-recursive delete
            // also fails if anything was left inside.
            Directory.Delete(runtime);
            Directory.CreateDirectory(Path.Combine(root, "shared"));
            Directory.CreateSymbolicLink(runtime, Path.Combine(root, "shared"));
            // The link leads to an existing folder, so the refusal is about the link and not a
            // missing target. Assert.Throws wants exactly IOException; a derived type would fail.
            Assert.Throws<IOException>(() => new Folders().Cache);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CACHE_HOME", before);
        }
    }
}

public sealed class PlatformTests
{
    [Fact]
    public void The_running_platform_is_detected()
    {
        var platform = Platform.Detect();
        Assert.False(platform.IsAndroid);
        // On other systems only the Android check above applies.
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal(PlatformKind.Linux, platform.Kind);
            Assert.Equal("Linux", platform.Name);
            Assert.True(platform.IsDesktop);
        }
    }

    /// <summary>
    /// Several names differ from their enum member, such as MacOS giving "OSX" and WindowsStore
    /// giving "WSAPlayer", so the name cannot be taken from the enum's own text.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Linux, "Linux", true)]
    [InlineData(PlatformKind.Windows, "Windows", true)]
    [InlineData(PlatformKind.MacOS, "OSX", true)]
    [InlineData(PlatformKind.Android, "Android", false)]
    [InlineData(PlatformKind.IPhone, "iOS", false)]
    [InlineData(PlatformKind.WebGL, "WebGL", false)]
    [InlineData(PlatformKind.WindowsStore, "WSAPlayer", false)]
    [InlineData(PlatformKind.Other, "Other", false)]
    public void Each_kind_has_its_folder_name(PlatformKind kind, string name, bool desktop)
    {
        var platform = new Platform(kind);
        Assert.Equal(name, platform.Name);
        Assert.Equal(name, platform.ToString());
        Assert.Equal(desktop, platform.IsDesktop);
        Assert.Equal(kind == PlatformKind.Android, platform.IsAndroid);
    }
}

public sealed class WorldStorageTests
{
    [Fact]
    public void A_test_world_keeps_settings_and_folders_in_its_own_temporary_root()
    {
        // Declared outside the using block because the path is needed after the world has been
        // disposed.
        string root;
        using (var w = new TestWorld())
        {
            root = w.Root;
            Assert.StartsWith(Path.GetTempPath(), root);
            Assert.Equal(Path.Combine(root, "config", "settings.json"), w.World.Settings.FilePath);
            Assert.Equal(Path.Combine(root, "data"), w.World.Folders.Data);
            Assert.Equal(Path.Combine(root, "cache"), w.World.Folders.Cache);
            Assert.Equal(Path.Combine(root, "assets"), w.World.Folders.Assets);

            // No save call follows: the settings file must exist as soon as a value is set.
            w.World.Settings.SetString("k", "v");
            Assert.True(File.Exists(w.World.Settings.FilePath));
            Assert.Equal(Platform.Detect().Kind, w.World.Platform.Kind);
        }

        // Disposing the test world must remove its whole root, including the settings file just
        // written.
        Assert.False(Directory.Exists(root));
    }

    [Fact]
    public void A_world_takes_its_settings_folders_and_platform_at_creation()
    {
        string root = Path.Combine(Path.GetTempPath(), "zolt-test-world-" + Guid.NewGuid().ToString("N"));
        var log = new EngineLog { WriteToConsole = false };
        var settings = new PlayerSettings(Path.Combine(root, "s.json"), log);
        var folders = Folders.UnderRoot(root);
        // A fixed kind, so on a system other than Windows the assertions would catch a world that
        // detected the platform itself.
        var platform = new Platform(PlatformKind.Windows);
        using var world = new World(new ManualClock(), log) { Settings = settings, Folders = folders, Platform = platform };

        Assert.Same(settings, world.Settings);
        Assert.Same(folders, world.Folders);
        Assert.Same(platform, world.Platform);
        Assert.Equal("Windows", world.Platform.Name);
        // Neither creating the world nor handing back its services writes to disk, so this test
        // has nothing to clean up. Reading folders.Data here would change that.
        Assert.False(Directory.Exists(root));
    }
}
