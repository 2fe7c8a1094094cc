using System.Diagnostics;

namespace Tests;

/// <summary>Runs a command-line tool built beside the tests (its assembly, through the dotnet host) as a child
/// process, as a build or a studio runs it.</summary>
internal static class ToolRunner
{
    public static (int ExitCode, string Output, string Error) Run(string assemblyFile, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assemblyFile));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            return (-1, output, error.Result);
        }

        return (process.ExitCode, output, error.Result);
    }
}
