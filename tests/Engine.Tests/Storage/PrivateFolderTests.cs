/*
 * Checks PrivateFolder on Linux with real folders, links and owners. Ensure must either leave a
 * folder that its owner alone can use, or throw an IOException and change nothing. The outcome is
 * read back through .NET's file mode calls and through PrivateFolder.Status, which reports the
 * owner and raw mode of an entry. Each case works under its own temporary root, deleted on
 * disposal.
 */
using System.Diagnostics;

namespace Engine.Tests.Storage;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class PrivateFolderTests : IDisposable
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly string root = Directory.CreateTempSubdirectory("private-folder").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Theory]
    [InlineData("missing")]
    [InlineData("open to all")]
    [InlineData("group readable")]
    [InlineData("private")]
    public void A_missing_folder_is_made_for_the_user_alone_and_an_own_open_one_is_tightened(string kind)
    {
        // In the "missing" case none of these three levels exist, so Ensure has to create the
        // parents too.
        string folder = Path.Combine(root, "cache", "zolt-lobby", "runtime");
        if (kind != "missing")
        {
            Directory.CreateDirectory(folder);
            // Set after creation because a mode given while creating a folder is reduced by the
            // process umask, while an explicit change is not.
            File.SetUnixFileMode(folder, kind switch
            {
                "open to all" => (UnixFileMode)0x1FF, // 0777
                "group readable" => OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.GroupExecute,
                _ => OwnerOnly,
            });
            // The file shows that an existing folder is tightened in place and not deleted and
            // made again.
            File.WriteAllText(Path.Combine(folder, "kept.txt"), "kept");
        }

        PrivateFolder.Ensure(folder);

        Assert.Equal(OwnerOnly, File.GetUnixFileMode(folder));
        Assert.Equal(PrivateFolder.UserId(), PrivateFolder.Status(folder)!.Value.Owner);
        Assert.Equal(kind != "missing", File.Exists(Path.Combine(folder, "kept.txt")));
    }

    [Theory]
    [InlineData("link to a folder", "symbolic link")]
    [InlineData("dangling link", "symbolic link")]
    [InlineData("file", "not a folder")]
    [InlineData("another user's", "belongs to user")]
    public void A_link_a_file_or_another_users_folder_is_refused_and_left_alone(string kind, string reason)
    {
        string folder = Path.Combine(root, "runtime");
        string elsewhere = Path.Combine(root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        // Open to all, so that a mode change made through the link would show up as something
        // other than 0777.
        File.SetUnixFileMode(elsewhere, (UnixFileMode)0x1FF);
        switch (kind)
        {
            case "link to a folder":
                Directory.CreateSymbolicLink(folder, elsewhere);
                break;
            case "dangling link":
                // The target does not exist; following the link would create it, which the last
                // assertion rules out.
                Directory.CreateSymbolicLink(folder, Path.Combine(root, "nothing"));
                break;
            case "file":
                File.WriteAllText(folder, "a file");
                break;
            default:
                // Giving a folder away takes root. Without it the test points at a system folder
                // that already belongs to another user.
                if (PrivateFolder.UserId() == 0)
                {
                    Directory.CreateDirectory(folder);
                    Run("chown", "65534", folder);
                }
                else
                {
                    folder = "/usr"; // root's
                }

                break;
        }

        // Assert.Throws wants exactly IOException; a derived type would fail.
        var refused = Assert.Throws<IOException>(() => PrivateFolder.Ensure(folder));
        Assert.Contains(folder, refused.Message);
        Assert.Contains(reason, refused.Message);
        Assert.Equal((UnixFileMode)0x1FF, File.GetUnixFileMode(elsewhere));
        Assert.False(Directory.Exists(Path.Combine(root, "nothing")));
    }

    [Fact]
    public void The_status_reads_the_owner_and_the_type_of_the_entry_itself()
    {
        string link = Path.Combine(root, "link");
        File.CreateSymbolicLink(link, "/");
        var status = PrivateFolder.Status(link)!.Value;
        // The top four bits of the mode hold the entry type: 0xA000 is a symbolic link and 0x4000
        // a folder. A link with mode 0xA1FF masks to 0xA000.
        Assert.Equal(0xA000u, status.Mode & 0xF000); // the link, not the folder it names
        Assert.Equal(0x4000u, PrivateFolder.Status("/")!.Value.Mode & 0xF000);
        Assert.Equal(0u, PrivateFolder.Status("/")!.Value.Owner);
        Assert.Null(PrivateFolder.Status(Path.Combine(root, "nothing")));
    }

    /// <summary>
    /// Arguments go to the program as a list without a shell, so paths need no quoting. A non-zero
    /// exit code fails the test at the setup step.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        using var process = Process.Start(program, args);
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }
}
