/*
 * Runs the bundle packing command inside the test process and checks its exit code, its two text
 * outputs and the files it leaves on disk. xUnit builds a new instance for each test case, so the
 * constructor lays out a small content tree in a temporary folder of its own and Dispose deletes
 * it. The tests call Run, which turns one line of text into arguments with full paths and hands
 * back what the command wrote.
 */
using System.Text;
using Engine;

namespace BundlePacker.Tests;

public sealed class PackCommandTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pack-command-").FullName;

    public PackCommandTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "content", "ui"));
        File.WriteAllText(Path.Combine(root, "content", "notes.txt"), "hello");
        File.WriteAllText(Path.Combine(root, "content", "ui", "Menu.scene.json"), """{ "objects": [] }""");
    }

    /// <summary>
    /// Without --name the bundle is named after its folder. Nothing here creates the folder "out",
    /// so a pass also shows that the command makes the output's folder.
    /// </summary>
    [Theory]
    [InlineData("content out/x.bundle", "content")]
    [InlineData("--name ab_ui content out/x.bundle", "ab_ui")]
    public void Packs_the_folder_into_a_bundle_file_that_loads(string arguments, string name)
    {
        var (code, output, error) = Run(arguments);

        Assert.Equal((PackCommand.Packed, ""), (code, error));
        Assert.Contains($"as the bundle '{name}'", output);
        using var world = new World(new ManualClock(), new EngineLog { WriteToConsole = false });
        var bundle = world.Bundles.LoadFromMemory(File.ReadAllBytes(Path.Combine(root, "out", "x.bundle")));
        Assert.Equal(name, bundle.Name);
        Assert.Equal(["notes.txt"], bundle.GetAllAssetNames());
        // A scene is listed apart from the assets, by its file name without folder or ending:
        // ui/Menu.scene.json becomes Menu.
        Assert.Equal(["Menu"], bundle.GetAllSceneNames());
    }

    /// <summary>
    /// The empty text becomes no arguments at all, since Run drops empty parts. In the last case
    /// the output would lie inside the folder being packed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("content")]
    [InlineData("content out.bundle extra")]
    [InlineData("content out.bundle --name")]
    [InlineData("content out.bundle --level 3")]
    [InlineData("content content/inside.bundle")]
    public void Wrong_arguments_exit_with_2_and_the_usage(string arguments)
    {
        var (code, _, error) = Run(arguments);

        Assert.Equal(PackCommand.Usage, code);
        Assert.StartsWith("error: ", error);
        Assert.Contains("usage: BundlePacker <folder> <output-file> [--name NAME]", error);
    }

    [Fact]
    public void Missing_folder_exits_with_1()
    {
        var (code, _, error) = Run("nowhere out.bundle");

        Assert.Equal(PackCommand.Failed, code);
        Assert.Equal("error: the folder 'nowhere' does not exist", error.Trim());
    }

    [Fact]
    public void Content_that_cannot_be_packed_exits_with_1_and_leaves_no_file()
    {
        File.WriteAllText(Path.Combine(root, "content", "ui", "logo.png"), "not an image");
        // An earlier output is in place so that the test can tell a failed pack from one that has
        // already overwritten its target.
        File.WriteAllText(Path.Combine(root, "old.bundle"), "the previous bundle");

        var (code, _, error) = Run("content old.bundle");

        Assert.Equal(PackCommand.Failed, code);
        Assert.Contains("cannot pack 'ui/logo.png'", error);
        Assert.Equal("the previous bundle", File.ReadAllText(Path.Combine(root, "old.bundle")));
        Assert.False(File.Exists(Path.Combine(root, "old.bundle.partial")));
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_with_0()
    {
        var (code, output, _) = Run("--help");

        Assert.Equal(PackCommand.Packed, code);
        Assert.Contains("Kinds by file name", output);
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private (int Code, string Output, string Error) Run(string arguments)
    {
        // Only parts that look like paths are put under the temporary root; words such as --name,
        // ab_ui and extra pass unchanged. A test that uses another bare folder name must add it to
        // this pattern, or the command looks for it in the working directory.
        var args = arguments.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(a => a.Contains('/') || a is "content" or "nowhere" || a.EndsWith(".bundle", StringComparison.Ordinal) ? Path.Combine(root, a) : a)
            .ToArray();
        var output = new StringWriter();
        var error = new StringWriter();
        int code = PackCommand.Run(args, output, error);
        // With the root cut out, messages can be compared with fixed texts such as 'nowhere'.
        return (code, output.ToString(), error.ToString().Replace(root + Path.DirectorySeparatorChar, "", StringComparison.Ordinal));
    }
}
