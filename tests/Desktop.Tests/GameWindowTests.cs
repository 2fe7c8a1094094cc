using StbImageSharp;

namespace Tests;

/// <summary>
/// Runs the desktop program as the README says, in a real window, on its embedded default: the first run
/// downloads the sample game from the embedded file server and enters its scene; the second finds the content
/// current and enters it through the progress animation. Each run's screenshot must show the game's screen;
/// the first, taken once the camera runs, also the sample camera's picture with the pose drawing on a person
/// in the top-right corner, and, the game asking for its two players, both persons' skeletons drawn upright
/// over the game where they stand.
/// The sample camera is asked for by name, so that a machine with a webcam gives the same pictures.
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

        // Long enough for the camera to start 5 s into the game's scene and the first poses to be drawn.
        var first = RunAndShoot(environment, "first.png", frames: 660);
        Assert.Contains("需要更新", first.Output);
        Assert.Contains("SkyRallyDuo runs", first.Output);
        Assert.Contains("wq==========start  pose model   det  number  is 2", first.Output);
        AssertGameScreen(first.Picture);
        // The sample camera's two people, found by the real pose estimation: the corner shows the camera
        // picture with the camera manager's drawing on a person, and the game draws both persons' skeletons
        // upright where they stand in the mirrored picture.
        var corner = CameraCorner.Read(first.Picture);
        var drawnOn = corner.AssertPoseDrawingOnPerson();
        var skeletons = corner.AssertSkeletonsOnPersons(c => c.R > 220 && c.G < 90 && c.B > 190, c => c.R > 220 && c.G > 180 && c.B < 80);
        Assert.Equal(CameraCorner.Persons, skeletons.OrderBy(p => p.Photo));
        Assert.Subset(skeletons.ToHashSet(), drawnOn.ToHashSet());

        var second = RunAndShoot(environment, "second.png", frames: 480);
        Assert.Contains("无需更新", second.Output);
        Assert.DoesNotContain("开始下载文件", second.Output);
        Assert.Contains("SkyRallyDuo runs", second.Output);
        AssertGameScreen(second.Picture);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static void AssertGameScreen(Screenshot picture)
    {
        // Sampled at several places: once the camera runs, the game draws keypoints over some of them.
        AssertMostly(picture, 56, 133, 219, (100, 420), (400, 420), (640, 420), (900, 420), (1200, 420)); // the sky
        AssertMostly(picture, 64, 158, 77, (100, 680), (400, 680), (640, 680), (900, 680), (1200, 680)); // the ground
        int white = CountPixels(picture, c => c.R > 200 && c.G > 200 && c.B > 200, 220, 170, 1060, 260);
        Assert.True(white > 2000, $"the title should be drawn in white over the sky; {white} white pixels found");
    }

    private static int CountPixels(Screenshot picture, Func<(int R, int G, int B), bool> match, int x0 = 0, int y0 = 0, int x1 = 1280, int y1 = 720)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                count += match(picture.At(x, y)) ? 1 : 0;
            }
        }

        return count;
    }

    private static void AssertMostly(Screenshot picture, int r, int g, int b, params (int X, int Y)[] places)
    {
        var found = places.Select(p => picture.At(p.X, p.Y)).ToArray();
        int matching = found.Count(c => Math.Abs(c.R - r) <= 12 && Math.Abs(c.G - g) <= 12 && Math.Abs(c.B - b) <= 12);
        Assert.True(matching >= places.Length - 1, $"expected ({r}, {g}, {b}) at most of {string.Join(", ", places)}; found {string.Join(", ", found)}");
    }

    private (string Output, Screenshot Picture) RunAndShoot(Dictionary<string, string> environment, string name, int frames)
    {
        string shot = Path.Combine(folder, name);
        // At 60 frames a second: the download or the 3-second animation, then the scene.
        var (exitCode, output) = ProgramRunner.Run(environment, "--camera", Engine.CameraDeviceLists.SampleName, "--size", "1280x720", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot);
        Assert.True(exitCode == 0, $"the program ended with {exitCode}:\n{output}");
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        return (output, new Screenshot(image));
    }
}
