using System.IO.Compression;
using Engine;
using GamePacker;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Lobby.Tests;

/// <summary>
/// Small hosted games for the launch tests, packed with the game packer into a content server's layout: a
/// code module compiled in memory (its component logs "&lt;title&gt; runs" at its start) and one bundle with
/// the game's scene and the start-up template "Boster".
/// </summary>
public static class FixtureGames
{
    public const string ModuleSource = """
        using Engine;

        namespace FixtureGame;

        public sealed class Marker : Component
        {
            public string Title = "";

            protected override void OnStart() => World.Log.Info(Title + " runs");
        }
        """;

    /// <summary>Scene objects of the start-up: the canvas and the lobby's <c>qidong</c>, named by type name.</summary>
    public const string StartUpObjects = """
        ,
        { "name": "Canvas", "rect": { "sizeDelta": [1920, 1080] }, "components": [ { "type": "Engine.Canvas" } ] },
        { "name": "qidong", "components": [ { "type": "Lobby.qidong" } ] }
        """;

    private static readonly Lazy<byte[]> Module = new(() => Compile("HotFixture", ModuleSource));

    private static readonly Lazy<MetadataReference[]> References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(Component).Assembly.Location)
            .Distinct()
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToArray());

    /// <summary>The line the game's component logs when its scene runs.</summary>
    public static string RunsLine(string game, string title = "fixture") => $"{title} {game} runs";

    /// <summary>Packs the game <paramref name="game"/> for Linux into the server; a different
    /// <paramref name="title"/> makes different content (and so a new version).</summary>
    public static GameLayout.Result Pack(ContentServer server, string game, string title = "fixture", string? extraComponents = null)
    {
        string work = Path.Combine(server.Root, "work-" + Guid.NewGuid().ToString("N"));
        string bundle = Path.Combine(work, "content", "bundles", "ab_" + game.ToLowerInvariant());
        Directory.CreateDirectory(bundle);
        File.WriteAllText(Path.Combine(bundle, game + "Scene.scene.json"), $$"""
            { "name": "{{game}}Scene",
              "objects": [
                { "name": "Game", "components": [ { "type": "FixtureGame.Marker", "fields": { "Title": "{{title}} {{game}}" } } ] }{{extraComponents}}
              ] }
            """);
        File.WriteAllText(Path.Combine(bundle, "Boster.template.json"), """{ "objects": [ { "name": "Boster" } ] }""");
        string module = Path.Combine(work, "HotFixture.dll");
        File.WriteAllBytes(module, Module.Value);
        var result = GameLayout.Pack(game, "Linux", Path.Combine(work, "content"), [module], server.GamesFolder);
        Directory.Delete(work, recursive: true);
        return result;
    }

    /// <summary>Writes an archive of the given entries (name and text) as the game's archive on the server,
    /// with the version text <paramref name="version"/>.</summary>
    public static void WriteArchive(ContentServer server, string game, string version, params (string Name, string Text)[] entries)
    {
        string folder = server.GameFolder(game);
        using (var zip = ZipFile.Open(Path.Combine(folder, game + ".zip"), ZipArchiveMode.Create))
        {
            foreach (var (name, text) in entries)
            {
                var entry = zip.CreateEntry(name);
                using var writer = new StreamWriter(entry.Open());
                writer.Write(text);
            }
        }

        File.WriteAllText(Path.Combine(folder, "Version.txt"), version);
    }

    internal static byte[] Compile(string assemblyName, string source)
    {
        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(source)],
            References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        Assert.True(result.Success, string.Join("\n", result.Diagnostics));
        return image.ToArray();
    }
}
