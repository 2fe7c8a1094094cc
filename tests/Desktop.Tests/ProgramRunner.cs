using System.Diagnostics;

namespace Tests;

/// <summary>Runs the desktop program (built beside the tests) as a child process, killed when it has not ended after 60 s (exit code -1).</summary>
internal static class ProgramRunner
{
    public static (int ExitCode, string Output) Run(IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Run(environment, [], args);

    /// <summary>Runs the program with <paramref name="environment"/> added to this process's variables and
    /// the variables named in <paramref name="unset"/> taken away.</summary>
    public static (int ExitCode, string Output) Run(IReadOnlyDictionary<string, string>? environment, IReadOnlyList<string> unset, params string[] args)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "ZoltLobby.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        foreach (var name in unset)
        {
            start.Environment.Remove(name);
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync(); // read aside, so that a program that hangs is still given up on
        if (!process.WaitForExit(60_000))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, stdout.Result + stderr.Result);
        }

        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
