/*
 * Starts the program with the display variables removed or pointing to a display that cannot be
 * opened, and checks its message and exit code. A headless run without them must still succeed.
 */
using Desktop;

namespace Tests;

/// <summary>The program run where no window can open: it says so and ends with its own exit code.</summary>
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":987", "the display ':987' cannot be opened")]
    public void Without_a_display_the_program_ends_with_its_message_and_its_own_exit_code(string? display, string reason)
    {
        var environment = new Dictionary<string, string>();
        if (display is not null)
        {
            environment["DISPLAY"] = display;
        }

        // WAYLAND_DISPLAY is removed in both cases, since a Wayland session on the test machine
        // could otherwise still provide a window. DISPLAY is removed only when the case gives no
        // value for it.
        string[] unset = display is null ? ["DISPLAY", "WAYLAND_DISPLAY"] : ["WAYLAND_DISPLAY"];
        var (exitCode, output) = ProgramRunner.Run(environment, unset, "--frames", "5");

        Assert.True(exitCode == DesktopHost.NoWindowExitCode, $"the program ended with {exitCode}:\n{output}");
        Assert.Contains("no display: run under a virtual screen (xvfb-run) or with --headless", output);
        Assert.Contains(reason, output);
    }

    [Fact]
    public void Headless_runs_need_no_display()
    {
        var (exitCode, output) = ProgramRunner.Run(null, ["DISPLAY", "WAYLAND_DISPLAY"], "--headless", "--frames", "3", "--scene", "Boot");

        Assert.True(exitCode == 0, $"the program ended with {exitCode}:\n{output}");
        Assert.Contains("Boot scene loaded", output);
    }
}
