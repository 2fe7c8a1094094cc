/*
 * Checks how ArchiveEntryPath.Resolve maps an archive entry's name to a full path under a root or
 * refuses it. A taken name gives a path and a null refusal, a refused one a null path and a
 * refusal. The last test adds a game folder that the name must also stay inside.
 */
namespace Lobby.Tests;

public sealed class ArchiveEntryPathTests
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "zolt-root");

    [Theory]
    [InlineData("G/Linux/md5.json", "G/Linux/md5.json")]
    [InlineData("G\\Linux\\HotUpdate\\a.bytes", "G/Linux/HotUpdate/a.bytes")]
    [InlineData("G/../H/x.txt", "H/x.txt")]
    [InlineData("G/", "G/")]
    [InlineData("./", "")]
    public void Names_inside_the_root_resolve_under_it(string name, string expected)
    {
        string? full = ArchiveEntryPath.Resolve(Root, name, out var refusal);

        Assert.Null(refusal);
        // Folder names may come back with a closing slash, so it is cut from both sides; "./"
        // expects the root itself.
        Assert.Equal(Path.GetFullPath(Path.Combine(Root, expected)).TrimEnd('/'), full!.TrimEnd('/'));
    }

    /// <summary>
    /// "../zolt-root-other/x" lands in a sibling whose path begins with the root's own text, so
    /// comparing prefixes without a separator would accept it.
    /// </summary>
    [Theory]
    [InlineData("../x.txt")]
    [InlineData("..\\x.txt")]
    [InlineData("G/../../x.txt")]
    [InlineData("/etc/x")]
    [InlineData("\\x")]
    [InlineData("C:\\x")]
    [InlineData("C:x")]
    [InlineData("../zolt-root-other/x")]
    [InlineData("..")]
    [InlineData("")]
    public void Names_that_leave_the_root_are_refused(string name)
    {
        Assert.Null(ArchiveEntryPath.Resolve(Root, name, out var refusal));
        Assert.NotNull(refusal);
    }

    /// <summary>
    /// Names are judged after ".." is resolved: "G/H/../Linux/x" stays in G, while
    /// "G/../H/Linux/md5.json" ends in H.
    /// </summary>
    [Theory]
    [InlineData("G/Linux/md5.json", true)]
    [InlineData("G/", true)]
    [InlineData("G\\Linux\\Version.txt", true)]
    [InlineData("G/H/../Linux/x", true)]
    [InlineData("H/Linux/Version.txt", false)]
    [InlineData("G/../H/Linux/md5.json", false)]
    [InlineData("GX/Linux/Version.txt", false)]
    [InlineData("g/Linux/Version.txt", false)]
    [InlineData("Version.txt", false)]
    [InlineData("G", false)]
    [InlineData("./", false)]
    [InlineData("../x.txt", false)]
    public void With_a_game_folder_only_names_inside_it_are_taken(string name, bool taken)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return; // the case of "g" is Linux's
        }

        string? full = ArchiveEntryPath.Resolve(Root, name, "G", out var refusal);

        Assert.Equal(taken, full is not null);
        Assert.Equal(taken, refusal is null);
        if (full is not null)
        {
            // The closing separator tells G from GX, and means "G/" must resolve with its slash
            // kept.
            Assert.StartsWith(Path.Combine(Path.GetFullPath(Root), "G") + Path.DirectorySeparatorChar, full);
        }
    }
}
