namespace Tests;

/// <summary>
/// Runs the built program headless on its embedded default with the user's cache folder in a test folder, in
/// which files and links were planted where the pose models are staged: the program must stage its own models
/// again (never writing through a link), report each planted file at error level, and create the pose model;
/// a staging folder that is itself a link is refused, with nothing written through it, and the game goes on
/// without poses.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class ModelCacheTests : IDisposable
{
    // Long enough for the camera, and with it the pose model, to start 5 s into the game's scene.
    private const string Frames = "450";

    private readonly string folder = Directory.CreateTempSubdirectory("model-cache").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void Planted_links_and_damaged_files_in_the_model_cache_are_reported_and_replaced_by_the_programs_own_models()
    {
        string runtime = Path.Combine(folder, "cache", "zolt-lobby", "runtime");
        Directory.CreateDirectory(runtime);
        File.SetUnixFileMode(runtime, (UnixFileMode)0x1FF); // 0777, as a shared folder
        string victim = Path.Combine(folder, "victim.txt");
        File.WriteAllText(victim, "not to be written");
        string shipped = Path.Combine(AppContext.BaseDirectory, "assets", "model");
        File.CreateSymbolicLink(Path.Combine(runtime, "movenet-multipose.onnx"), victim);
        File.WriteAllBytes(Path.Combine(runtime, "movenet-lightning.onnx"), File.ReadAllBytes(Path.Combine(shipped, "movenet-lightning.onnx"))[..1000]);
        File.WriteAllBytes(Path.Combine(runtime, "movenet-multipose.txt"), []);
        File.CreateSymbolicLink(Path.Combine(runtime, "movenet-lightning.txt"), Path.Combine(folder, "nothing.txt"));

        var (exitCode, output) = ProgramRunner.Run(Environment(), "--headless", "--frames", Frames);

        Assert.Equal(0, exitCode);
        foreach (var (name, reason) in new[]
        {
            ("movenet-multipose.onnx", "a symbolic link to " + victim),
            ("movenet-lightning.onnx", "1000 bytes, not"),
            ("movenet-multipose.txt", "empty"),
            ("movenet-lightning.txt", "a dangling symbolic link"),
        })
        {
            string staged = Path.Combine(runtime, name);
            Assert.Contains(output.Split('\n'), l => l.StartsWith("[Error] ", StringComparison.Ordinal) && l.Contains(staged, StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
            Assert.Null(new FileInfo(staged).LinkTarget);
            Assert.Equal(File.ReadAllBytes(Path.Combine(shipped, name)), File.ReadAllBytes(staged));
        }

        Assert.Contains("wq==========create_pose_NCNN: ", output);
        Assert.Equal("not to be written", File.ReadAllText(victim));
        Assert.False(File.Exists(Path.Combine(folder, "nothing.txt")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(runtime));
    }

    [Fact]
    public void A_model_cache_that_is_a_link_is_refused_with_an_error_and_the_game_runs_without_poses()
    {
        string shared = Path.Combine(folder, "shared");
        Directory.CreateDirectory(shared);
        Directory.CreateDirectory(Path.Combine(folder, "cache", "zolt-lobby"));
        string runtime = Path.Combine(folder, "cache", "zolt-lobby", "runtime");
        Directory.CreateSymbolicLink(runtime, shared);

        var (exitCode, output) = ProgramRunner.Run(Environment(), "--headless", "--frames", Frames);

        Assert.Equal(0, exitCode);
        Assert.Contains("SkyRallyDuo runs", output);
        Assert.Contains("wq==========start  pose model   det  number  is ", output);
        Assert.Contains(output.Split('\n'), l => l.StartsWith("[Error] ", StringComparison.Ordinal) && l.Contains(runtime, StringComparison.Ordinal) && l.Contains("symbolic link", StringComparison.Ordinal));
        Assert.DoesNotContain("wq==========create_pose_NCNN: ", output);
        Assert.Empty(Directory.GetFileSystemEntries(shared));
    }

    private Dictionary<string, string> Environment() => new()
    {
        ["XDG_CACHE_HOME"] = Path.Combine(folder, "cache"),
        ["XDG_DATA_HOME"] = Path.Combine(folder, "data"),
        ["XDG_CONFIG_HOME"] = Path.Combine(folder, "config"),
    };
}
