/*
 * Checks how AssetBundlePathHelper builds its folder paths, names platforms, cuts paths back and
 * searches folders. xUnit creates the class anew for each test case, so k gives every case a fresh
 * KitWorld, and Dispose ends it. Expected paths are joined with literal slashes instead of
 * Path.Combine, because the exact separators are part of what is checked. The search tests work on
 * real folders under k.Test.Root, and they pass in a function for folder attributes where a system
 * folder is needed.
 */
using Engine;

namespace ZoltKit.Tests.Resources;

public sealed class AssetBundlePathHelperTests : IDisposable
{
    private readonly KitWorld k = new();

    public void Dispose() => k.Dispose();

    private string Data => k.World.Folders.Data;

    [Fact]
    public void Folder_paths_end_in_their_separator_and_are_kept_after_the_first_read()
    {
        Assert.Equal(Data + "/", AssetBundlePathHelper.PersistentDataPath);
        Assert.Equal(k.World.Folders.Assets + "/", AssetBundlePathHelper.PackedAssetsPath);

        // Reading the property also creates the folder, which is why it exists without the test
        // having made it.
        string res = AssetBundlePathHelper.PersistentDataPath4Res;
        Assert.Equal(Data + "/Res/", res);
        Assert.True(Directory.Exists(res));

        Directory.Delete(res);
        Assert.Equal(res, AssetBundlePathHelper.PersistentDataPath4Res);
        Assert.False(Directory.Exists(res)); // computed once: not made again
    }

    [Fact]
    public void Photo_folder_ends_in_a_backslash_which_is_part_of_the_folder_name_where_the_separator_is_a_slash()
    {
        string photos = AssetBundlePathHelper.PersistentDataPath4Photo;

        Assert.Equal(Data + "/Photos\\", photos);
        // Where the slash is the separator, a backslash is an ordinary character, so reading the
        // property makes a folder whose name really ends in one. Elsewhere the backslash ends the
        // path and the folder is plain "Photos", so the name is not compared.
        if (Path.DirectorySeparatorChar == '/')
        {
            Assert.Equal(["Photos\\"], Directory.GetDirectories(Data).Select(Path.GetFileName));
        }
    }

    [Fact]
    public void Persistent_file_wins_over_the_shipped_path_which_is_not_checked()
    {
        // Neither place holds the file yet. The shipped path comes back all the same, so a result
        // from this method does not prove that the file exists.
        Assert.Equal(k.World.Folders.Assets + "/" + "cfg/a.txt", AssetBundlePathHelper.GetResPathInPersistentOrStream("cfg/a.txt"));
        // The lookup made the Res folder on its way, even though it found nothing there.
        Assert.True(Directory.Exists(Data + "/Res/"));

        Directory.CreateDirectory(Data + "/Res/cfg");
        File.WriteAllText(Data + "/Res/cfg/a.txt", "x");
        Assert.Equal(Data + "/Res/cfg/a.txt", AssetBundlePathHelper.GetResPathInPersistentOrStream("cfg/a.txt"));
    }

    /// <summary>
    /// A platform outside the known set gives null, not an empty or default name, so callers that
    /// build paths from the result have to handle that case.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.MacOS, "OSX")]
    [InlineData(PlatformKind.Windows, "Windows")]
    [InlineData(PlatformKind.IPhone, "iOS")]
    [InlineData(PlatformKind.Android, "Android")]
    [InlineData(PlatformKind.Linux, "Linux")]
    [InlineData(PlatformKind.WebGL, "WebGL")]
    [InlineData(PlatformKind.WindowsStore, "WSAPlayer")]
    [InlineData(PlatformKind.Other, null)]
    public void Each_platform_has_its_bundle_folder_name_and_any_other_none(PlatformKind platform, string? name) =>
        Assert.Equal(name, AssetBundlePathHelper.GetPlatformForAssetBundles(platform));

    [Fact]
    public void Platform_name_is_that_of_the_running_platform() =>
        Assert.Equal(AssetBundlePathHelper.GetPlatformForAssetBundles(k.World.Platform.Kind), AssetBundlePathHelper.GetPlatformName());

    /// <summary>
    /// Each floor removes the last slash and what follows it: "a/b/c" with 2 becomes "a/b", then
    /// "a". A trailing slash uses up a floor of its own, so "a/b/" with 1 only loses that slash.
    /// Zero and negative floors cut nothing, and a backslash does not count as a separator.
    /// </summary>
    [Theory]
    [InlineData("a/b/c", 1, "a/b")]
    [InlineData("a/b/c", 2, "a")]
    [InlineData("a/b/", 1, "a/b")]
    [InlineData("/a", 1, "")]
    [InlineData("a/b", 0, "a/b")]
    [InlineData("a/b", -3, "a/b")]
    [InlineData("a\\b", 0, "a\\b")]
    public void Parent_dir_cuts_back_at_the_last_slash_per_floor(string dir, int floor, string expected) =>
        Assert.Equal(expected, AssetBundlePathHelper.GetParentDir(dir, floor));

    /// <summary>
    /// "a/b" with 2 is cut to "a" first, and the second cut then finds no slash. The method throws
    /// instead of stopping at the shortest path it reached.
    /// </summary>
    [Theory]
    [InlineData("a/b", 2)]
    [InlineData("a\\b", 1)]
    [InlineData("", 1)]
    public void Parent_dir_with_fewer_slashes_than_floors_is_out_of_range(string dir, int floor) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AssetBundlePathHelper.GetParentDir(dir, floor));

    [Fact]
    public void File_search_goes_depth_first_skips_system_folders_and_keeps_what_the_list_held()
    {
        string root = Path.Combine(k.Test.Root, "tree");
        foreach (string file in new[] { "a.txt", "b.log", "sys/c.txt", "sys/deep/d.txt", "sub/e.txt", "sub/deep/f.txt" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
            File.WriteAllText(Path.Combine(root, file), "");
        }

        string own = Path.Combine(root, "a.txt"), sub = Path.Combine(root, "sub", "e.txt"), deep = Path.Combine(root, "sub", "deep", "f.txt");
        var all = new List<string> { "kept" };
        AssetBundlePathHelper.GetFileInFolder(root, "*.txt", all);
        Assert.Equal("kept", all[0]);
        // The entry already in the list plus the five .txt files; b.log does not match the
        // pattern.
        Assert.Equal(6, all.Count);
        Assert.Equal(own, all[1]); // a folder's own files come before its subfolders'
        // Only parent before child is checked in this part. Whether "sys" or "sub" is visited
        // first depends on the order in which the file system lists them.
        Assert.True(all.IndexOf(sub) < all.IndexOf(deep));

        // Adds the system flag in the answer only, not on disk, so the test does not depend on a
        // file system that can store that attribute.
        FileAttributes SystemNamed(DirectoryInfo folder, string name) =>
            folder.Name == name ? folder.Attributes | FileAttributes.System : folder.Attributes;
        var withoutSys = new List<string>();
        AssetBundlePathHelper.GetFileInFolder(root, "*.txt", withoutSys, f => SystemNamed(f, "sys"));
        // sys/deep carries no flag itself but is left out with its parent, since a skipped folder
        // is not entered. With "sys" gone there is one subfolder per level, so the full order can
        // be compared.
        Assert.Equal([own, sub, deep], withoutSys);

        var withoutTree = new List<string>();
        // The flag is checked on the starting folder too, not just on the folders below it.
        AssetBundlePathHelper.GetFileInFolder(root, "*.txt", withoutTree, f => SystemNamed(f, "tree"));
        Assert.Empty(withoutTree);
    }

    [Fact]
    public void File_search_without_a_list_does_nothing_and_a_root_is_searched_whatever_its_attributes()
    {
        // The folder does not exist, so returning quietly shows that a null list ends the call
        // before the disk is read. With a list, the same folder throws.
        AssetBundlePathHelper.GetFileInFolder(Path.Combine(k.Test.Root, "missing"), "*", null);

        var asked = new List<string>();
        string root = Path.GetPathRoot(k.Test.Root)!;
        AssetBundlePathHelper.GetFileInFolder(root, "no-such-file-*.none", [], f =>
        {
            // Calling every folder a system folder keeps the search from walking the whole disk.
            // The recorded paths show which folders it asked about.
            asked.Add(f.FullName);
            return FileAttributes.Directory | FileAttributes.System;
        });

        Assert.NotEmpty(asked); // the root's subfolders were reached, and each was passed over
        // The root itself would fail this check, because it has no parent. So the search did not
        // ask for the root's attributes.
        Assert.All(asked, path => Assert.Equal(root, Path.GetDirectoryName(path.TrimEnd(Path.DirectorySeparatorChar))));
    }

    [Fact]
    public void File_search_in_a_missing_folder_fails_with_the_file_error()
    {
        var found = new List<string>();

        Assert.Throws<DirectoryNotFoundException>(() =>
            AssetBundlePathHelper.GetFileInFolder(Path.Combine(k.Test.Root, "missing"), "*", found));
        Assert.Empty(found);
    }

    [Fact]
    public void Authoring_only_operations_give_fixed_results()
    {
        Assert.Null(AssetBundlePathHelper.GetAssetPathsFromAssetBundleAndAssetName("ab", "a"));
        Assert.Null(AssetBundlePathHelper.LoadAssetAtPath("a", typeof(Texture)));
        Assert.Null(AssetBundlePathHelper.LoadAssetAtPath<Texture>("a"));
        Assert.Equal("", AssetBundlePathHelper.PathPrefix);
        // The setter accepts the value and drops it; the property still reads false afterwards.
        AssetBundlePathHelper.SimulationMode = true;
        Assert.False(AssetBundlePathHelper.SimulationMode);
    }
}
