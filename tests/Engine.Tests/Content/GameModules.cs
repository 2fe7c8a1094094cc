/*
 * Compiles C# source to assembly and symbol bytes in memory with Roslyn, so that tests can load
 * game modules without files on disk. Compile does the work for any source and output kind, using
 * one shared set of references. SpinnerModule keeps the result for SpinnerSource, and every caller
 * gets the same arrays, so they must not be modified.
 */
using Engine;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tests.Content;

/// <summary>Game code modules compiled in memory against this program's Engine, as a game's build makes them.</summary>
public static class GameModules
{
    public const string SpinnerSource = """
        using Engine;

        namespace GameOne;

        public sealed class Spinner : Component
        {
            public float Speed;
            public int Frames;

            protected override void OnCreate() => World.Log.Info($"spinner created at speed {Speed}");

            protected override void OnStart() => World.Log.Info("spinner started");

            protected override void OnFrame() => Frames++;
        }
        """;

    /// <summary>
    /// The lambda runs on first use, after static initialization, so it may rely on References
    /// although that field is declared below.
    /// </summary>
    private static readonly Lazy<(byte[] Image, byte[] Symbols)> Spinner = new(() => Compile("GameOne", SpinnerSource));

    /// <summary>
    /// The runtime's list of platform assemblies is one string of paths joined by the path
    /// separator. Engine's path is appended in case it is absent, and Distinct drops it if it was
    /// already listed.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(Component).Assembly.Location)
            .Distinct()
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToArray());

    /// <summary>The module "GameOne" with the component GameOne.Spinner, and its symbols.</summary>
    public static (byte[] Image, byte[] Symbols) SpinnerModule => Spinner.Value;

    public static (byte[] Image, byte[] Symbols) Compile(string assemblyName, string source, OutputKind kind = OutputKind.DynamicallyLinkedLibrary)
    {
        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(source)],
            References.Value,
            new CSharpCompilationOptions(kind, nullableContextOptions: NullableContextOptions.Enable));
        using var image = new MemoryStream();
        using var symbols = new MemoryStream();
        var result = compilation.Emit(image, symbols);
        // Emit reports compile errors in its result instead of throwing, so they are put into the
        // assertion message.
        Assert.True(result.Success, string.Join("\n", result.Diagnostics));
        return (image.ToArray(), symbols.ToArray());
    }
}
