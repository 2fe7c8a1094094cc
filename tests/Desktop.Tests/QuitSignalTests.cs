using System.Diagnostics;

namespace Tests;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM are the host's quit call, as closing the window is: sent to the program playing
/// the sample game from its embedded file server (camera and pose worker running), each runs the exit
/// sequence and ends the process with the exit code handed to the host (0, the host asked to quit).
/// </summary>
public sealed class QuitSignalTests : IDisposable
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    private readonly string folder = Directory.CreateTempSubdirectory("quit-signal").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData(SigInt)]
    [InlineData(SigTerm)]
    public void A_signal_to_the_headless_program_is_the_hosts_quit_call(int signal) => SignalWhilePlaying(signal, "--headless");

    [WindowTheory]
    [InlineData(SigInt)]
    [InlineData(SigTerm)]
    public void A_signal_to_the_program_in_its_window_is_the_hosts_quit_call(int signal) => SignalWhilePlaying(signal, "--size", "640x360");

    private void SignalWhilePlaying(int signal, params string[] args)
    {
        var environment = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(folder, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(folder, "config"),
        };
        using var program = RunningProgram.Start(environment, [.. args, "--camera", Engine.CameraDeviceLists.SampleName]);
        Assert.True(program.WaitForOutput("Camera status changed to: 1", TimeSpan.FromSeconds(60)), "the game's camera never started:\n" + program.Output);
        Assert.False(program.IgnoresSigInt(), "the program must start with Ctrl+C's signal at its default, as from a terminal");

        var clock = Stopwatch.StartNew();
        program.Signal(signal);

        // A generous bound: it tells a program that ends from one that never does.
        Assert.True(program.WaitForExit(TimeSpan.FromSeconds(20)), $"the program still runs {clock.Elapsed.TotalSeconds:F0} s after the signal:\n{program.Output}");
        string name = signal == SigInt ? "SIGINT" : "SIGTERM";
        Assert.True(program.ExitCode == 0, $"the program ended with {program.ExitCode}:\n{program.Output}");
        var lines = program.Output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        int received = lines.IndexOf($"Desktop host: {name} received: the host's quit call");
        int[] sequence =
        [
            received,
            lines.IndexOf("清除内存QuitGame"),
            lines.IndexOf("运行到QuitGame之前,即将调用第三方退出游戏方法"),
            lines.IndexOf("Toast: CloseZoltGame 0"),
            lines.IndexOf("运行到QuitGame"),
        ];
        Assert.True(received >= 0 && sequence.SequenceEqual(sequence.Order()), $"the exit sequence should follow the signal, in order (lines {string.Join(", ", sequence)}):\n{program.Output}");
        Assert.DoesNotContain(lines.Skip(received), l => l.Contains("Exception", StringComparison.Ordinal));
    }
}
