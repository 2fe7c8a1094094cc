using System.Diagnostics;

namespace Desktop.Tests;

public sealed class ExitCodeTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("zolt-exit-code").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [Fact]
    public async Task The_exit_code_handed_to_the_host_becomes_the_process_exit_code()
    {
        // No server answers and no content is stored: the launch ends with exit code 3.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "ZoltLobby.dll"), "--headless", "--frames", "3000", "--fps", "120", "--file-root", "http://127.0.0.1:9/", "--goin", "NoSuchGame" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["XDG_DATA_HOME"] = Path.Combine(home, "data"), ["XDG_CONFIG_HOME"] = Path.Combine(home, "config") },
        };

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(2)); // a hang fails instead of blocking the run
        try
        {
            await process.WaitForExitAsync(guard.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }

        Assert.Equal(3, process.ExitCode);
        string log = await output + await errors;
        Assert.True(log.IndexOf("运行到QuitGame之前", StringComparison.Ordinal) < log.IndexOf("Toast: CloseZoltGame 3", StringComparison.Ordinal), log);
    }
}
