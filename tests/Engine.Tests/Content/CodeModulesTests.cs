/*
 * Loads game code compiled in memory by GameModules into a TestWorld and checks how the modules
 * behave there. One test follows the whole path: load the module, load a bundle whose scene names
 * the module's component, then run frames and inspect the component. The others cover reuse of
 * loaded modules, a separate load context for each game, and refusal of unusable or clashing
 * images. Sample supplies the good and damaged images for both the loading tests and the
 * AotMetadata test.
 */
using System.Runtime.Loader;
using System.Text;
using Engine;
using Microsoft.CodeAnalysis;

namespace Tests.Content;

public sealed class CodeModulesTests
{
    private const string GameScene = """
        { "objects": [ { "name": "Wheel", "components": [ { "type": "GameOne.Spinner", "fields": { "Speed": 2.5 } } ] } ] }
        """;

    [Fact]
    public void Module_components_named_by_a_bundled_scene_are_ours_and_run_their_hooks()
    {
        using var test = new TestWorld();
        var (image, symbols) = GameModules.SpinnerModule;
        // The module goes in before the scene is loaded, because the scene names GameOne.Spinner
        // and an unknown component type fails the load.
        var module = test.World.CodeModules.Load("GameOne", "HotUpdate.dll.bytes", image, symbols);
        using var folder = new TempFolder().Write("GameOneScene.scene.json", GameScene);
        test.World.Bundles.LoadFromMemory(BundlePacker.Pack(folder.Path, "ab_scene"));

        test.World.Scenes.Load("GameOneScene");
        test.Frames(3);

        var spinner = Assert.Single(test.World.FindObject("Wheel")!.Components);
        Assert.Same(module, spinner.GetType().Assembly);
        // This holds only if the module binds to the Engine already running; a second copy loaded
        // into its context would bring a different Component type.
        Assert.IsAssignableFrom<Component>(spinner);
        Assert.Equal("GameOne", AssemblyLoadContext.GetLoadContext(module)?.Name);
        // The speed in the first message shows that the scene's fields were set before OnCreate
        // ran.
        Assert.Equal(["spinner created at speed 2.5", "spinner started"], test.Texts);
        // The test has no compile-time reference to Spinner, so it reads the counter by
        // reflection. Three frames give three OnFrame calls.
        Assert.Equal(3, spinner.GetType().GetField("Frames")!.GetValue(spinner));
    }

    [Fact]
    public void Same_module_loads_once_per_game_and_each_game_has_its_own_context()
    {
        using var test = new TestWorld();
        var (image, _) = GameModules.SpinnerModule;

        var first = test.World.CodeModules.Load("GameOne", "HotUpdate.dll.bytes", image);
        var again = test.World.CodeModules.Load("GameOne", "HotUpdate.dll.bytes", image);
        // The setting changes after GameOne's context exists and before GameTwo's is made, so only
        // the later context is collectible.
        test.World.CodeModules.Collectible = true;
        var otherGame = test.World.CodeModules.Load("GameTwo", "HotUpdate.dll.bytes", image);

        Assert.Same(first, again);
        Assert.NotSame(first, otherGame);
        Assert.False(AssemblyLoadContext.GetLoadContext(first)!.IsCollectible);
        Assert.True(AssemblyLoadContext.GetLoadContext(otherGame)!.IsCollectible);
        Assert.Equal("GameTwo", AssemblyLoadContext.GetLoadContext(otherGame)!.Name);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("module without manifest")]
    public void Bytes_that_are_not_an_assembly_are_refused_naming_the_module(string what)
    {
        using var test = new TestWorld();

        // Assert.Throws accepts this exact exception type only, so an error of another type raised
        // while loading would fail the test.
        var error = Assert.Throws<BadImageFormatException>(() => test.World.CodeModules.Load("GameOne", "HotFix.bytes", Sample(what)));

        Assert.Contains("the code module 'HotFix.bytes' of the game 'GameOne' is not a .NET assembly", error.Message);
    }

    [Theory]
    [InlineData("Engine")]
    [InlineData("xunit.core")]
    public void Module_named_like_one_of_the_programs_own_assemblies_is_refused(string assemblyName)
    {
        using var test = new TestWorld();
        // The compiled source has nothing in common with the real assembly, and the file name
        // passed to Load differs too, so the assembly's own name alone triggers the refusal.
        var (image, _) = GameModules.Compile(assemblyName, "public static class Nothing { }");

        var error = Assert.Throws<InvalidOperationException>(() => test.World.CodeModules.Load("GameOne", "Copy.dll", image));

        Assert.Contains($"is the program's own assembly '{assemblyName}'", error.Message);
    }

    /// <summary>
    /// A module without a manifest is a readable image that holds no assembly, so it gets
    /// NotAnAssembly, whereas bytes that cannot be read as an image get BadImage.
    /// </summary>
    [Theory]
    [InlineData("module", AotMetadataResult.Ok)]
    [InlineData("core library", AotMetadataResult.Ok)]
    [InlineData("module without manifest", AotMetadataResult.NotAnAssembly)]
    [InlineData("text", AotMetadataResult.BadImage)]
    [InlineData("empty", AotMetadataResult.BadImage)]
    [InlineData("truncated", AotMetadataResult.BadImage)]
    public void Metadata_supplement_reports_what_the_bytes_are(string what, AotMetadataResult expected) =>
        Assert.Equal(expected, AotMetadata.Supplement(Sample(what)));

    /// <summary>
    /// The text sample begins with the letters "MZ" as a real image does, so a check of those two
    /// letters would not be enough to reject it. The truncated sample keeps the first 300 bytes of
    /// a valid module, so its start is genuine but the rest is gone.
    /// </summary>
    private static byte[] Sample(string what) => what switch
    {
        "module" => GameModules.SpinnerModule.Image,
        "core library" => File.ReadAllBytes(typeof(object).Assembly.Location),
        "module without manifest" => GameModules.Compile("Pieces", "public static class Piece { }", OutputKind.NetModule).Image,
        "text" => Encoding.UTF8.GetBytes("MZ this is not an image at all"),
        "empty" => [],
        "truncated" => GameModules.SpinnerModule.Image[..300],
        _ => throw new ArgumentOutOfRangeException(nameof(what)),
    };
}
