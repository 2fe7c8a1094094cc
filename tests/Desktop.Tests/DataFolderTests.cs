/*
 * Places an unusable data folder in the program's way, launches the program and checks how it
 * ends. Each test prepares a file, a broken link or a read-only folder under its own temporary
 * folder; Run then points the XDG variables there, and AssertContentFailure checks the exit code
 * and log against the expected reason.
 */
namespace Tests;

/// <summary>
/// A data folder that cannot hold the game's content ends the launch as the other content failures do: the
/// reason on screen and in one log line, exit code 4 to the host, and no stack trace.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zolt-data-folder").FullName;

    public void Dispose()
    {
        // A test may have taken the write permission from a folder, and a folder's entries cannot
        // be deleted without it, so the modes are restored first.
        foreach (var sub in Directory.EnumerateDirectories(folder, "*", SearchOption.AllDirectories))
        {
            File.SetUnixFileMode(sub, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData("xdg-data-home", "")] // XDG_DATA_HOME names a file
    [InlineData("xdg-data-home/zolt-lobby", "SkyRallyDuo")] // the program's own folder in it is a file; the host launches a game
    public void A_file_where_the_data_folder_should_be_ends_the_launch_with_code_4(string file, string goin)
    {
        // For "xdg-data-home" the parent is the temporary folder itself and nothing is created;
        // for the nested case it is xdg-data-home.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, file))!);
        File.WriteAllText(Path.Combine(folder, file), "not a folder");

        var (exitCode, output) = Run(goin.Length > 0 ? ["--goin", goin] : []);

        AssertContentFailure(exitCode, output, $"'{Path.Combine(folder, file)}' is a file, not a folder");
    }

    [Theory]
    [InlineData("gone", "a symbolic link that leads nowhere ('{folder}/xdg-data-home/gone' does not exist)")]
    [InlineData("zolt-lobby", "a symbolic link in a loop of links that never reaches a folder")] // a link to itself
    public void A_data_folder_that_is_a_broken_link_ends_the_launch_with_code_4_and_the_real_reason(string target, string reason)
    {
        string data = Path.Combine(folder, "xdg-data-home", "zolt-lobby");
        Directory.CreateDirectory(Path.GetDirectoryName(data)!);
        // The target is relative and resolves against the link's own folder: "gone" leads to
        // xdg-data-home/gone, "zolt-lobby" back to the link.
        File.CreateSymbolicLink(data, target);

        var (exitCode, output) = Run([]);

        // Attribute arguments must be constants, so the real folder is filled in here.
        AssertContentFailure(exitCode, output, $"'{data}' is " + reason.Replace("{folder}", folder, StringComparison.Ordinal));
    }

    [UnprivilegedFact]
    public void A_data_folder_that_cannot_be_written_ends_the_launch_with_code_4()
    {
        string data = Path.Combine(folder, "xdg-data-home", "zolt-lobby");
        Directory.CreateDirectory(data);
        // Readable and enterable but not writable. Root passes over such modes, so the test needs
        // an ordinary user.
        File.SetUnixFileMode(data, UnixFileMode.UserRead | UnixFileMode.UserExecute);

        var (exitCode, output) = Run([]);

        AssertContentFailure(exitCode, output, $"the folder '{data}' cannot be written (permission denied)");
    }

    private static void AssertContentFailure(int exitCode, string output, string reason)
    {
        Assert.True(exitCode == 4, $"the program ended with {exitCode}:\n{output}");
        // Single also fails when the reason is logged twice.
        Assert.Single(output.Split('\n'), l => l.StartsWith("[Error] the data folder cannot hold the game's content: " + reason, StringComparison.Ordinal));
        Assert.Contains("Toast: CloseZoltGame 4", output);
        Assert.DoesNotContain("[Exception]", output);
        // Lines of a .NET stack trace begin this way.
        Assert.DoesNotContain("   at ", output);
    }

    private (int ExitCode, string Output) Run(string[] args)
    {
        var environment = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(folder, "xdg-data-home"),
            ["XDG_CONFIG_HOME"] = Path.Combine(folder, "config"),
        };
        // Naming the sample camera keeps a webcam of the machine from being the first choice.
        return ProgramRunner.Run(environment, ["--headless", "--frames", "600", "--fps", "120", "--camera", Engine.CameraDeviceLists.SampleName, .. args]);
    }
}
