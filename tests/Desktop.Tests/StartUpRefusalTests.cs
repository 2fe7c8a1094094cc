/*
 * Launches the program through ProgramRunner with an option whose path is missing or names a
 * folder, then checks the exit code and the printed reason.
 */
namespace Tests;

/// <summary>What the program refuses before it starts anything: options naming files it cannot read.</summary>
public sealed class StartUpRefusalTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("zolt-start-up").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("--user-info", "absent.json", "does not exist")]
    [InlineData("--user-info", "a folder", "is a folder")]
    [InlineData("--font", "absent.ttf", "does not exist")]
    [InlineData("--font", "a folder", "is a folder")]
    [InlineData("--user-info", "absent\n[Error] forged.json", "does not exist")] // the line break written out, not a line of its own
    public void An_option_naming_a_file_that_cannot_be_read_ends_the_program_with_code_2_naming_the_file(string option, string name, string why)
    {
        // Made for each case, though only the "a folder" rows point at it; the absent names are
        // never created.
        Directory.CreateDirectory(Path.Combine(folder, "a folder"));
        string path = Path.Combine(folder, name);

        var (exitCode, output) = ProgramRunner.Run(null, "--headless", "--frames", "1", option, path);

        Assert.True(exitCode == 2, $"the program ended with {exitCode}:\n{output}");
        // The path is expected in escaped form, so a line break in the name stays inside the
        // message and no output line can begin with the forged text.
        Assert.Contains($"{option}: the file '{Engine.LogText.Escape(path)}' {why}", output);
        Assert.DoesNotContain(output.Split('\n'), l => l.StartsWith("[Error] forged", StringComparison.Ordinal));
        Assert.DoesNotContain("Desktop host:", output);
    }
}
