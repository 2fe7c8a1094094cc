/*
 * Packs small games and checks both the archives and the refusals. Most tests change the
 * GameFolder, call Pack and look at the result or at the PackRefusedException; the last two go
 * through the command line, one as a separate process and one in-process with string writers. A
 * refusal must name the broken rule and leave no output folder behind.
 */
using System.IO.Compression;
using Microsoft.CodeAnalysis;
using Tests;

namespace GamePacker.Tests;

public sealed class GameLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit creates and disposes an instance of the class for each test case, so every row of
    /// Refusals spoils a fresh folder.
    /// </summary>
    private readonly GameFolder game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Packing_the_same_game_twice_gives_the_same_bytes_and_version_and_a_change_gives_a_new_version()
    {
        var first = game.Pack("one")[0];
        var second = game.Pack("two")[0];

        // The comparison covers the whole archive, including the order of the entries and the
        // modification times a zip stores with them, so nothing that varies from run to run may
        // get in.
        Assert.Equal(File.ReadAllBytes(first.ArchivePath), File.ReadAllBytes(second.ArchivePath));
        Assert.Equal(first.VersionText, second.VersionText);
        Assert.Equal(first.VersionText, File.ReadAllText(Path.Combine(game.Output("two"), "Tiny", "Linux", "Version.txt")));

        // One more character in a bundled file must show in the bundle's hash and, through it, in
        // the version.
        game.Write("content/bundles/ab_tiny/words.txt", "hello!");
        var changed = game.Pack("three")[0];
        Assert.NotEqual(first.VersionText, changed.VersionText);
        Assert.NotEqual(first.Files.Single(f => f.Name == "ab_tiny").Md5, changed.Files.Single(f => f.Name == "ab_tiny").Md5);
    }

    [Fact]
    public void Each_platform_folder_gets_the_same_files_and_version_under_its_own_name()
    {
        var results = game.Pack("out", "Linux", "Windows", "OSX");

        // The platform's name appears in the paths inside the archive, yet the version must come
        // out equal, so it cannot be taken from those paths.
        Assert.Single(results.Select(r => r.VersionText).Distinct());
        foreach (var (platform, result) in new[] { "Linux", "Windows", "OSX" }.Zip(results))
        {
            Assert.Equal(Path.Combine(game.Output(), "Tiny", platform, "Tiny.zip"), result.ArchivePath);
            using var zip = ZipFile.OpenRead(result.ArchivePath);
            // Compares the sequences, so the order of the entries is fixed as well as their names.
            Assert.Equal(
                new[] { "HotUpdate/HotTiny.dll.bytes", "AssetBundles/ab_tiny", "AssetBundles/AssetBundleConfig.json", "md5.json" }.Select(n => $"Tiny/{platform}/{n}"),
                zip.Entries.Select(e => e.FullName));
        }
    }

    /// <summary>
    /// Each row holds a label, a change to the good game and a part of the message it must cause.
    /// Some rows also fix which rule wins: "TinyMod.dll" and "data.dll" contain just "x", yet are
    /// refused for their names, not as unreadable images, and "Engine.dll" is called shared rather
    /// than badly named. Relative links start from their own folder, so "../../../secret.txt"
    /// climbs from ab_tiny through bundles and content to the secret. In the chain through "up",
    /// the link that leaves the content is the one blamed.
    /// </summary>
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

        // Code modules the lobby could not load, or would not load as the game's.
        { "module of random bytes", g => g.Module = g.Write("HotFake.dll", RandomBytes(4096)), "the code module 'HotFake.dll' is not a .NET assembly: its image cannot be read" },
        { "empty module", g => g.Module = g.Write("HotFake.dll", ""), "the code module 'HotFake.dll' is not a .NET assembly" },
        { "module without an assembly manifest", g => g.Module = g.Write("HotPart.dll", TinyModule.Compile("HotPart", "class A { }", OutputKind.NetModule)), "the code module 'HotPart.dll' is not a .NET assembly: it has no assembly definition" },
        { "the shared Engine", g => g.Module = g.Write("Engine.dll", File.ReadAllBytes(typeof(Engine.Component).Assembly.Location)), "the code module 'Engine.dll' is the shared assembly \"Engine\": shared assemblies are not packed" },
        { "the shared Data in lower case", g => g.Module = g.Write("data.dll", "x"), "the code module 'data.dll' is the shared assembly \"data\": shared assemblies are not packed" },
        { "a shared assembly under a Hot name", g => g.Module = g.Write("HotKit.dll", TinyModule.Compile("Widgets", "class A { }")), "the code module 'HotKit.dll' is the shared assembly \"Widgets\"" },

        // Links that lead out of the content folder (the secret beside it must not be packed).
        { "file linked outside", g => g.Link("content/bundles/ab_tiny/notes.txt", g.Write("secret.txt", "s")), "the link 'bundles/ab_tiny/notes.txt', which leads outside the content folder" },
        { "relative link climbing out", g => { g.Write("secret.txt", "s"); g.Link("content/bundles/ab_tiny/notes.txt", "../../../secret.txt"); }, "the link 'bundles/ab_tiny/notes.txt', which leads outside the content folder" },
        { "folder linked outside", g => g.Link("content/bundles/ab_tiny/more", Path.GetDirectoryName(g.Write("private/secret.txt", "s"))!), "the link 'bundles/ab_tiny/more', which leads outside" },
        { "bundle linked outside", g => g.Link("content/bundles/ab_more", Path.GetDirectoryName(g.Write("private/ab_more/secret.txt", "s"))!), "the link 'bundles/ab_more', which leads outside" },
        { "link through a link inside", g => { g.Write("secret.txt", "s"); g.Link("content/up", ".."); g.Link("content/bundles/ab_tiny/notes.txt", "../../up/secret.txt"); }, "the link 'up', which leads outside" },
        { "link inside to a link out", g => { g.Link("content/bundles/ab_tiny/z/out.txt", g.Write("secret.txt", "s")); g.Link("content/bundles/ab_tiny/notes.txt", "z/out.txt"); }, "the link 'bundles/ab_tiny/notes.txt', which leads outside" },
        { "dangling link", g => g.Link("content/bundles/ab_tiny/gone.txt", "nothing-here.txt"), "the link 'bundles/ab_tiny/gone.txt' to 'nothing-here.txt', which leads nowhere" },
        { "folder linked to its own parent", g => g.Link("content/bundles/ab_tiny/again", ".."), "the link 'bundles/ab_tiny/again' to '..', a folder that holds the link itself" },

        // Component types the lobby could not resolve when it builds the scene or template.
        { "misspelt type", g => g.Write("content/bundles/ab_tiny/TinyScene.scene.json", GameFolder.FullScene.Replace("Pose.CameraManager", "Pose.CamerManager")), "the scene 'ab_tiny/TinyScene.scene.json' names the component type 'Pose.CamerManager' (object 'CameraManager'), which the lobby could not resolve" },
        { "type in another case", g => g.Write("content/bundles/ab_tiny/TinyScene.scene.json", GameFolder.FullScene.Replace("Lobby.qidong", "Lobby.Qidong")), "names the component type 'Lobby.Qidong'" },
        { "type in a child of another scene", g => g.Write("content/bundles/ab_tiny/Level.scene.json", """{ "objects": [ { "name": "Top", "children": [ { "name": "Deep", "components": [ { "type": "Tiny.Gme" } ] } ] } ] }"""), "the scene 'ab_tiny/Level.scene.json' names the component type 'Tiny.Gme' (object 'Deep')" },
        { "type in the start-up template", g => g.Write("content/bundles/ab_tiny/Boster.template.json", """{ "objects": [ { "name": "Boster", "components": [ { "type": "Tiny.Plain" } ] } ] }"""), "the object template 'ab_tiny/Boster.template.json' names the component type 'Tiny.Plain' (object 'Boster')" },
        { "ambiguous short name", g => g.Write("content/bundles/ab_tiny/Level.scene.json", """{ "objects": [ { "name": "Bridge", "components": [ { "type": "CommunicationBridge" } ] } ] }"""), "the short name is borne by Data.CommunicationBridge, ZoltKit.Example.CommunicationBridge; write the full name" },
    };

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(18).NextBytes(bytes);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Content_the_lobby_could_not_load_is_refused_naming_the_rule_and_nothing_is_written(string what, Action<GameFolder> spoil, string rule)
    {
        spoil(game);

        // The message is then searched ordinally, because several rows differ from a valid name by
        // nothing but letter case. The label and the full message go into the assertion text, as
        // the row's action says nothing useful when it fails.
        var error = Assert.Throws<PackRefusedException>(() => game.Pack());

        Assert.True(error.Message.Contains(rule, StringComparison.Ordinal), $"{what}: {error.Message}");
        // All checks have to come before the first write; even an empty output folder counts as a
        // failure.
        Assert.False(Directory.Exists(game.Output()), what);
    }

    [Fact]
    public void Links_that_stay_inside_the_content_and_every_way_a_scene_names_a_component_type_pack()
    {
        // Covers a link to a file, one to a folder elsewhere in the content, and a content folder
        // that is itself reached through a link. The last would fail if resolved targets were
        // compared with the path as given instead of its resolved form. "again" is no loop,
        // because it points to a neighbouring folder that does not hold the link.
        game.Link("content/bundles/ab_tiny/copy.txt", "words.txt");
        game.Link("content/bundles/ab_tiny/again", "../ab_tiny/more");
        game.Write("content/bundles/ab_tiny/more/extra.txt", "x");
        game.Link("linked-content", game.Content);
        string[] names =
        [
            "Tiny.Game", "Game", "Tiny.Special", "Tiny.Score", "Tiny.Single", "Tiny.Panel", "Tiny.Outer+Inner", "Tiny.Outer.Inner",
            "Lobby.qidong", "qidong", "Pose.CameraManager", "Engine.Canvas", "ZoltKit.Example.CommunicationBridge", "Data.CommunicationBridge",
        ];
        // With two dollar signs only doubled braces are filled in, so the single ones stay literal
        // JSON.
        var components = string.Join(", ", names.Select(n => $$"""{ "type": "{{n}}" }"""));
        game.Write("content/bundles/ab_tiny/Level.scene.json", $$"""{ "objects": [ { "name": "All", "components": [ {{components}} ] } ] }""");

        // Calls GameLayout directly because game.Pack passes the real content path; this overload
        // takes one platform and returns one result.
        var packed = GameLayout.Pack(GameFolder.Key, "Linux", Path.Combine(game.Root, "linked-content"), [game.Module], game.Output());

        // The level scene lacks the objects a game scene needs and still causes no warning.
        Assert.Empty(packed.Warnings);
        Assert.True(File.Exists(packed.ArchivePath));
    }

    [Fact]
    public void The_built_packer_refuses_a_module_that_is_no_assembly_with_exit_code_1_and_writes_nothing()
    {
        game.Module = game.Write("HotFake.dll", RandomBytes(4096));

        // Runs the built tool in a process of its own, which checks the real exit code and that
        // the refusal goes to standard error. The assertion on the code carries both streams, so a
        // crash can be read from the test report.
        var (code, stdout, stderr) = ToolRunner.Run("GamePacker.dll", "Tiny", "Linux", game.Content, game.Output(), game.Module);

        Assert.True(code == 1, $"exit code {code}: {stdout}{stderr}");
        Assert.StartsWith("GamePacker: refused: the code module 'HotFake.dll' is not a .NET assembly", stderr);
        Assert.False(Directory.Exists(game.Output()));
    }

    [Fact]
    public void The_command_line_refuses_with_exit_code_1_and_warns_of_a_scene_without_the_objects_a_game_scene_needs()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        string[] args = ["Tiny", "Linux,Windows", game.Content, game.Output(), game.Module];

        // This scene resolves and packs, so the exit code is 0, but each missing object must be
        // named in a warning on the error writer.
        game.Write("content/bundles/ab_tiny/TinyScene.scene.json", """{ "name": "TinyScene", "objects": [ { "name": "Game" } ] }""");
        Assert.Equal(0, Program.Run(args, output, error));
        Assert.Contains("packed Tiny for Windows", output.ToString());
        foreach (var missing in new[] { "Lobby.qidong", "Pose.CameraManager", "Pose.WQEventMain", "\"MoveNetHelper\"" })
        {
            Assert.Contains(missing, error.ToString());
        }

        game.Write("content/bundles/ab_tiny/TinyScene.scene.json", GameFolder.FullScene);
        // The writer gathers text across runs. It must be emptied here for the check that a
        // complete scene gives no warnings, and the StartsWith check below relies on it still
        // being empty. The run reuses the same output folder, so packing over an earlier result
        // must work.
        error.GetStringBuilder().Clear();
        Assert.Equal(0, Program.Run(args, output, error));
        Assert.Equal("", error.ToString());

        game.Module = game.Write("Tiny.dll", "x");
        // The arguments are listed anew because args still holds the path of the earlier module;
        // assigning game.Module does not change that array.
        Assert.Equal(1, Program.Run(["Tiny", "Linux", game.Content, game.Output(), game.Module], output, error));
        Assert.StartsWith("GamePacker: refused: the code module 'Tiny.dll'", error.ToString());
        // Too few arguments give 2, which keeps wrong usage apart from a refused game, 1.
        Assert.Equal(2, Program.Run(["Tiny", "Linux"], output, error));
    }
}
