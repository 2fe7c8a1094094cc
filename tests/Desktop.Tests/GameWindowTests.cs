using StbImageSharp;

namespace Tests;

/// <summary>
/// Runs the desktop program as the README says, in a real window, on its embedded default: the first run
/// downloads the sample game from the embedded file server and enters its scene; the second finds the content
/// current and enters it through the progress animation. Each run's screenshot must show the game's screen.
/// </summary>
public sealed class GameWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("game-window").FullName;

    [WindowFact]
    public void The_program_enters_the_sample_games_scene_from_the_embedded_server_on_the_first_and_second_run()
    {
        var environment = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(folder, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(folder, "config"),
        };

        var first = RunAndShoot(environment, "first.png");
        Assert.Contains("需要更新", first.Output);
        Assert.Contains("SkyRallyDuo runs", first.Output);
        AssertGameScreen(first.Picture);

        var second = RunAndShoot(environment, "second.png");
        Assert.Contains("无需更新", second.Output);
        Assert.DoesNotContain("开始下载文件", second.Output);
        Assert.Contains("SkyRallyDuo runs", second.Output);
        AssertGameScreen(second.Picture);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static void AssertGameScreen(Screenshot picture)
    {
        picture.AssertColor(new(640, 420), 56, 133, 219); // the sky
        picture.AssertColor(new(640, 680), 64, 158, 77); // the ground
        int white = 0;
        for (int y = 170; y < 260; y++)
        {
            for (int x = 220; x < 1060; x++)
            {
                var c = picture.At(x, y);
                white += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
            }
        }

        Assert.True(white > 2000, $"the title should be drawn in white over the sky; {white} white pixels found");
    }

    private (string Output, Screenshot Picture) RunAndShoot(Dictionary<string, string> environment, string name)
    {
        string shot = Path.Combine(folder, name);
        // 480 frames at 60 per second: the download or the 3-second animation, then the scene.
        var (exitCode, output) = ProgramRunner.Run(environment, "--size", "1280x720", "--frames", "480", "--screenshot", shot);
        Assert.True(exitCode == 0, $"the program ended with {exitCode}:\n{output}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        return (output, new Screenshot(image));
    }
}
