using System.IO.Compression;

namespace GamePacker.Tests;

public sealed class GameLayoutTests : IDisposable
{
    private readonly GameFolder game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Packing_the_same_game_twice_gives_the_same_bytes_and_version_and_a_change_gives_a_new_version()
    {
        var first = game.Pack("one")[0];
        var second = game.Pack("two")[0];

        Assert.Equal(File.ReadAllBytes(first.ArchivePath), File.ReadAllBytes(second.ArchivePath));
        Assert.Equal(first.VersionText, second.VersionText);
        Assert.Equal(first.VersionText, File.ReadAllText(Path.Combine(game.Output("two"), "Tiny", "Linux", "Version.txt")));

        game.Write("content/bundles/ab_tiny/words.txt", "hello!");
        var changed = game.Pack("three")[0];
        Assert.NotEqual(first.VersionText, changed.VersionText);
        Assert.NotEqual(first.Files.Single(f => f.Name == "ab_tiny").Md5, changed.Files.Single(f => f.Name == "ab_tiny").Md5);
    }

    [Fact]
    public void Each_platform_folder_gets_the_same_files_and_version_under_its_own_name()
    {
        var results = game.Pack("out", "Linux", "Windows", "OSX");

        Assert.Single(results.Select(r => r.VersionText).Distinct());
        foreach (var (platform, result) in new[] { "Linux", "Windows", "OSX" }.Zip(results))
        {
            Assert.Equal(Path.Combine(game.Output(), "Tiny", platform, "Tiny.zip"), result.ArchivePath);
            using var zip = ZipFile.OpenRead(result.ArchivePath);
            Assert.Equal(
                new[] { "HotUpdate/HotTiny.dll.bytes", "AssetBundles/ab_tiny", "AssetBundles/AssetBundleConfig.json", "md5.json" }.Select(n => $"Tiny/{platform}/{n}"),
                zip.Entries.Select(e => e.FullName));
        }
    }

    public static TheoryData<string, Action<GameFolder>, string> Refusals => new()
    {
        { "module not named Hot…", g => g.Module = g.Write("TinyMod.dll", "x"), "the code module 'TinyMod.dll' does not start with \"Hot\"" },
        { "module in lower case", g => g.Module = g.Write("hotTiny.dll", "x"), "does not start with \"Hot\"" },
        { "bundle without ab", g => g.Move("content/bundles/ab_tiny", "content/bundles/tiny"), "the bundle folder 'tiny' does not start with \"ab_\"" },
        { "bundle with ab but no underscore", g => g.Move("content/bundles/ab_tiny", "content/bundles/abtiny"), "the bundle folder 'abtiny' does not start with \"ab_\"" },
        { "bundle named …manifest", g => g.Move("content/bundles/ab_tiny", "content/bundles/ab_tiny.manifest"), "ends with \"manifest\"" },
        { "scene not named after the game", g => g.Move("content/bundles/ab_tiny/TinyScene.scene.json", "content/bundles/ab_tiny/Main.scene.json"), "no bundle holds the scene 'TinyScene'" },
        { "no start-up template", g => File.Delete(Path.Combine(g.Content, "bundles/ab_tiny/Boster.template.json")), "no bundle holds the object template \"Boster\"" },
        { "template in another case", g => g.Move("content/bundles/ab_tiny/Boster.template.json", "content/bundles/ab_tiny/boster.template.json"), "no bundle holds the object template \"Boster\"" },
        { "own content list", g => g.Write("content/md5.json", "{}"), "the packer writes \"md5.json\" itself" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Content_the_lobby_could_not_load_is_refused_naming_the_rule_and_nothing_is_written(string what, Action<GameFolder> spoil, string rule)
    {
        spoil(game);

        var error = Assert.Throws<PackRefusedException>(() => game.Pack());

        Assert.True(error.Message.Contains(rule, StringComparison.Ordinal), $"{what}: {error.Message}");
        Assert.False(Directory.Exists(game.Output()), what);
    }

    [Fact]
    public void The_command_line_refuses_with_exit_code_1_and_warns_of_a_scene_without_the_objects_a_game_scene_needs()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        string[] args = ["Tiny", "Linux,Windows", game.Content, game.Output(), game.Module];

        game.Write("content/bundles/ab_tiny/TinyScene.scene.json", """{ "name": "TinyScene", "objects": [ { "name": "Game" } ] }""");
        Assert.Equal(0, Program.Run(args, output, error));
        Assert.Contains("packed Tiny for Windows", output.ToString());
        foreach (var missing in new[] { "Lobby.qidong", "Pose.CameraManager", "Pose.WQEventMain", "\"MoveNetHelper\"" })
        {
            Assert.Contains(missing, error.ToString());
        }

        game.Write("content/bundles/ab_tiny/TinyScene.scene.json", GameFolder.FullScene);
        error.GetStringBuilder().Clear();
        Assert.Equal(0, Program.Run(args, output, error));
        Assert.Equal("", error.ToString());

        game.Module = game.Write("Tiny.dll", "x");
        Assert.Equal(1, Program.Run(["Tiny", "Linux", game.Content, game.Output(), game.Module], output, error));
        Assert.StartsWith("GamePacker: refused: the code module 'Tiny.dll'", error.ToString());
        Assert.Equal(2, Program.Run(["Tiny", "Linux"], output, error));
    }
}
