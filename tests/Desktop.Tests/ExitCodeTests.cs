/*
 * Runs the program headless with fresh data and config folders and a file server address where
 * nothing answers, then checks the process exit code against the one the log reports.
 */
using Tests;

namespace Desktop.Tests;

public sealed class ExitCodeTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("zolt-exit-code").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public void The_exit_code_handed_to_the_host_becomes_the_process_exit_code()
    {
        // No server answers and no content is stored: the launch ends with exit code 3.
        var environment = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
        };

        // 3000 frames at 120 a second give the launch 25 seconds to fail by itself.
        var (exitCode, log) = ProgramRunner.Run(environment, "--headless", "--frames", "3000", "--fps", "120", "--file-root", "http://127.0.0.1:9/", "--goin", "NoSuchGame");

        Assert.Equal(3, exitCode);
        Assert.True(log.IndexOf("运行到QuitGame之前", StringComparison.Ordinal) < log.IndexOf("Toast: CloseZoltGame 3", StringComparison.Ordinal), log);
    }
}
