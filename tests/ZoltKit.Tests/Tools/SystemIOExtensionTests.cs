/*
 * Exercises the path and folder extension methods on strings, partly against a real directory tree
 * and partly as plain text operations. xUnit constructs the class anew for each test case, so each
 * case gets its own temporary root, and Dispose deletes it with whatever the case left behind.
 * Tests that touch the disk build their paths through At, which keeps them below that root.
 */
namespace ZoltKit.Tests.Tools;

public sealed class SystemIOExtensionTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("io-test-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// The relative part is appended as written, forward slashes included, so a returned path can
    /// be compared with At(...) as text.
    /// </summary>
    private string At(string relative) => Path.Combine(root, relative);

    [Fact]
    public void Folders_are_created_deleted_and_emptied_only_as_needed()
    {
        Assert.Equal(At("a/b/c"), At("a/b/c").CreateDirIfNotExists());
        Assert.True(Directory.Exists(At("a/b/c")));
        File.WriteAllText(At("a/b/c/file.txt"), "x");
        // A second call on an existing folder must return the same path and leave its content
        // alone, which the surviving file.txt proves.
        Assert.Equal(At("a/b/c"), At("a/b/c").CreateDirIfNotExists());
        Assert.True(File.Exists(At("a/b/c/file.txt")));

        At("a/b").EmptyDirIfExists();
        Assert.Empty(Directory.EnumerateFileSystemEntries(At("a/b")));

        At("a").DeleteDirIfExists();
        Assert.False(Directory.Exists(At("a")));
        // The folder is already gone here; the call passes by not throwing.
        At("a").DeleteDirIfExists();
    }

    [Fact]
    public void Emptying_a_missing_folder_creates_it_empty()
    {
        At("new/inner").EmptyDirIfExists();

        Assert.True(Directory.Exists(At("new/inner")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(At("new/inner")));
    }

    [Fact]
    public void Deleting_a_file_says_whether_it_existed()
    {
        File.WriteAllText(At("f.txt"), "x");

        Assert.True(At("f.txt").DeleteFileIfExists());
        Assert.False(File.Exists(At("f.txt")));
        Assert.False(At("f.txt").DeleteFileIfExists());
        Assert.Empty(Directory.EnumerateFileSystemEntries(root));
    }

    /// <summary>
    /// Only the last dot splits off the extension, so "name.tar.gz" gives "name.tar" and ".gz". A
    /// trailing separator means there is no file name: "a/b/" has empty name parts and the folder
    /// "a/b".
    /// </summary>
    [Theory]
    [InlineData("dir/name.tar.gz", "name.tar.gz", "name.tar", ".gz", "dir")]
    [InlineData("dir/README", "README", "README", "", "dir")]
    [InlineData("name.txt", "name.txt", "name", ".txt", "")]
    [InlineData("a/b/", "", "", "", "a/b")]
    [InlineData("", "", "", "", "")]
    public void Name_parts_of_a_path(string path, string name, string stem, string extension, string folder)
    {
        Assert.Equal(name, path.GetFileName());
        Assert.Equal(stem, path.GetFileNameWithoutExtend());
        Assert.Equal(extension, path.GetFileExtendName());
        Assert.Equal(folder, path.GetFolderPath());
    }

    [Fact]
    public void Missing_path_gives_none_or_the_empty_folder_and_combining_follows_the_platform()
    {
        string? missing = null;
        Assert.Null(missing.GetFileName());
        Assert.Null(missing.GetFileNameWithoutExtend());
        Assert.Null(missing.GetFileExtendName());
        Assert.Equal("", missing.GetFolderPath());

        Assert.Equal(Path.Combine("a", "b"), "a".CombinePath("b"));
        Assert.Equal(At("x"), "a".CombinePath(At("x"))); // a rooted second path replaces the first
        Assert.Throws<ArgumentNullException>(() => "a".CombinePath(null!));
    }

    /// <summary>
    /// The casts let an extension method be called on a null receiver, so the null reaches the
    /// method's own argument handling.
    /// </summary>
    public static TheoryData<Action> MissingPaths => new()
    {
        () => ((string)null!).CreateDirIfNotExists(),
        () => ((string)null!).DeleteDirIfExists(),
        () => ((string)null!).EmptyDirIfExists(),
        () => ((string)null!).DeleteFileIfExists(),
        () => ((string)null!).CombinePath("b"),
    };

    [Theory]
    [MemberData(nameof(MissingPaths))]
    public void Folder_and_file_operations_on_a_missing_path_are_an_argument_error(Action call) =>
        Assert.ThrowsAny<ArgumentException>(call);
}
