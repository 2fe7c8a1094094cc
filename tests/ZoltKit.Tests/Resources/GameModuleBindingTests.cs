/*
 * Compiles two small assemblies in memory: a stub kit that holds just the scene load signatures,
 * and a game that references the stub. Only the game is loaded, so its reference to ZoltKit
 * resolves to the real kit in the test process. The test prepares content with GameContent, calls
 * the game's methods by reflection and checks the scene that results. A return type is part of the
 * signature a compiled call looks up, so changing one on the kit's side breaks such a game at run
 * time, not at compile time.
 */
using System.Reflection;
using Engine;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace ZoltKit.Tests.Resources;

/// <summary>Games are compiled against the kit as studios have it, not against this build: a game module built
/// against a kit whose scene loads have no result must bind to this kit and run.</summary>
public sealed class GameModuleBindingTests : IDisposable
{
    /// <summary>The kit's scene loads as the games were built against them; nothing but the signatures counts.</summary>
    private const string EarlierKit = """
        using Engine;

        namespace ZoltKit;

        public class ResManager
        {
            public static ResManager Instance => null!;

            public void LoadScene(string sceneName, SceneLoadMode loadSceneMode = SceneLoadMode.Single) { }
        }

        public class ResKit
        {
            public static void LoadScene(string sceneName, SceneLoadMode loadSceneMode = SceneLoadMode.Single) { }
        }
        """;

    /// <summary>
    /// Covers the static and the instance entry point. The second call omits the mode, so the
    /// compiler writes the stub's default, Single, into the game.
    /// </summary>
    private const string Game = """
        using Engine;

        namespace BindingGame;

        public static class Entry
        {
            public static void ThroughTheKit() => ZoltKit.ResKit.LoadScene("SkyScene", SceneLoadMode.Additive);

            public static void ThroughTheManager() => ZoltKit.ResManager.Instance.LoadScene("SkyScene");
        }
        """;

    private readonly KitWorld k = new();

    public void Dispose() => k.Dispose();

    /// <summary>
    /// The additive load leaves the starting scene in place beside the new one, which makes 2. The
    /// single load replaces it, which leaves 1.
    /// </summary>
    [Theory]
    [InlineData("ThroughTheKit", 2)]
    [InlineData("ThroughTheManager", 1)]
    public void A_game_built_against_scene_loads_without_a_result_binds_and_loads_its_scene(string call, int loadedScenes)
    {
        // Settings, map and bytes have to be in place before the game runs, because its call is
        // the first to create the manager, and bundles are loaded at that moment.
        GameContent.Install(k.World);
        GameContent.StoreBytes();
        var entry = BuildGame().GetType("BindingGame.Entry")!;

        entry.GetMethod(call)!.Invoke(null, null);

        Assert.Equal("sky", k.World.FindObject("Sky")?.GetComponent<Marker>()?.Label);
        Assert.Equal(loadedScenes, k.World.Scenes.Loaded.Count);
        Assert.Contains("ab包里面有False", k.Texts);
    }

    /// <summary>The game module, compiled against the earlier kit (with this kit's identity) and loaded beside
    /// this kit.</summary>
    private static Assembly BuildGame()
    {
        var kit = typeof(ResKit).Assembly;
        // References the runtime's assemblies and the engine but filters out the real kit.
        // Otherwise the game could be compiled against today's signatures and the test would prove
        // nothing.
        var others = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(Component).Assembly.Location)
            .Where(p => !string.Equals(Path.GetFullPath(p), Path.GetFullPath(kit.Location), StringComparison.Ordinal))
            .Distinct()
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToArray();
        string identity = $"[assembly: System.Reflection.AssemblyVersion(\"{kit.GetName().Version}\")]\n";
        // The stub takes the real kit's name and version so that the game's recorded reference
        // matches the loaded kit. C# wants assembly attributes after the usings and before the
        // namespace, hence the insertion at that point.
        byte[] earlierKit = Compile("ZoltKit", EarlierKit.Replace("namespace ZoltKit;", identity + "namespace ZoltKit;", StringComparison.Ordinal), others);
        byte[] game = Compile("HotBindingGame", Game, [.. others, MetadataReference.CreateFromImage(earlierKit)]);
        return Assembly.Load(game);
    }

    private static byte[] Compile(string name, string source, MetadataReference[] references)
    {
        var compilation = CSharpCompilation.Create(
            name,
            [CSharpSyntaxTree.ParseText(source)],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        // Emit reports compile errors in its result instead of throwing, so without this check a
        // broken source would only show up later as an unloadable image.
        Assert.True(result.Success, string.Join("\n", result.Diagnostics));
        return image.ToArray();
    }
}
