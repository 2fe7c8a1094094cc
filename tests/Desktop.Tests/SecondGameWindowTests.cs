using System.Diagnostics;
using System.Globalization;
using Desktop.FileServer;
using StbImageSharp;

namespace Tests;

/// <summary>
/// The second sample game, taken from its build to the screen the way docs/making-a-game.md tells a studio:
/// packed with the game packer's command line into a folder of our own, served from "test/" by a plain file
/// server on 127.0.0.1, and launched with <c>--file-root</c> and a user-information file naming the game.
/// </summary>
public sealed class SecondGameWindowTests : IAsyncLifetime
{
    private const string Game = "RaiseHands";

    private readonly string folder = Directory.CreateTempSubdirectory("second-game").FullName;
    private EmbeddedFileServer server = null!;

    public async Task InitializeAsync() =>
        server = await EmbeddedFileServer.StartAsync(Directory.CreateDirectory(Path.Combine(folder, "server")).FullName);

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    [WindowFact]
    public void The_second_sample_game_packed_served_and_launched_as_the_guide_says_shows_its_screen_and_the_camera()
    {
        // The guide's packing step, for this machine's platform folder, into <root>/test/.
        var (repo, configuration) = Checkout();
        string output = Path.Combine(folder, "server", "test");
        var (packed, packerOutput) = Run(
            Path.Combine(repo, "tools", "GamePacker", "bin", configuration, "net10.0", "GamePacker.dll"),
            Game, "Linux,Windows,OSX", Path.Combine(repo, "games", Game, "content"), output,
            Path.Combine(repo, "games", Game, "bin", configuration, "net10.0", "Hot" + Game + ".dll"));
        Assert.True(packed == 0, packerOutput);
        string archive = Path.Combine(output, Game, "Linux", Game + ".zip");
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fileserver", Game, "Linux", Game + ".zip")), File.ReadAllBytes(archive));

        // The guide's user information: the sample file with the game's key ("APITest" "0": the test folder).
        string userInfo = Path.Combine(folder, "me.json");
        File.WriteAllText(userInfo, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "user-info.json")).Replace("\"SkyRallyDuo\"", "\"" + Game + "\""));
        string shot = Path.Combine(folder, "shot.png");
        var environment = new Dictionary<string, string>
        {
            ["XDG_DATA_HOME"] = Path.Combine(folder, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(folder, "config"),
        };

        // The camera starts 5 s into the scene; the preview then runs at 30 frames a second.
        var (exitCode, log) = ProgramRunner.Run(
            environment, "--camera", Engine.CameraDeviceLists.SampleName, "--file-root", server.BaseAddress.ToString(), "--user-info", userInfo,
            "--size", "1280x720", "--frames", "600", "--screenshot", shot);

        Assert.True(exitCode == 0, $"the program ended with {exitCode}:\n{log}");
        Assert.Contains("需要更新", log);
        Assert.Contains(Game + " runs", log);
        var picture = new Screenshot(ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha));
        int title = picture.Find(c => c.R > 200 && c.G > 200 && c.B > 200, 300, 60, 760, 160).Count;
        int score = picture.Find(c => Screenshot.Near(c, 255, 204, 51, 30), 380, 280, 900, 440).Count;
        int hint = picture.Find(c => Screenshot.Near(c, 153, 217, 255, 30), 400, 580, 880, 650).Count;
        Assert.True(title > 1500 && score > 4000 && hint > 300, $"the game's title, score and hint should be drawn; {title}, {score} and {hint} pixels found");
        CameraCorner.Read(picture).AssertPoseDrawingOnPerson();
    }

    /// <summary>The repository checkout and build configuration this test was built from.</summary>
    private static (string Repo, string Configuration) Checkout()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)); // tests/Desktop.Tests/bin/<cfg>/net10.0
        return (bin.Parent!.Parent!.Parent!.Parent!.Parent!.FullName, bin.Parent!.Name);
    }

    private static (int ExitCode, string Output) Run(string dll, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        var error = process.StandardError.ReadToEndAsync();
        string text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, text + error.Result);
    }
}
