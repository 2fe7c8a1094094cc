/*
 * Compiles C# source text into assembly bytes in memory with Roslyn, so tests get a game's code
 * module without a build on disk. Bytes hands out the image of Source, built once on first use,
 * while Compile builds a given text against the same cached references. A source that does not
 * compile fails the test that asked for it.
 */
using Engine;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace GamePacker.Tests;

/// <summary>The tiny game's code module, compiled in memory against the shared assemblies as a game's build
/// makes it: component types reached in the ways a scene can name them, and types that are no components.</summary>
public static class TinyModule
{
    public const string Source = """
        namespace Tiny;

        public sealed class Game : Engine.Component { }
        public abstract class Base : Engine.Component { }
        public sealed class Special : Base { }
        public abstract class Keeper<T> : Engine.Component { }
        public sealed class Score : Keeper<int> { }
        public sealed class Single : ZoltKit.MonoSingleton<Single> { }
        public sealed class Panel : ZoltKit.UIPanel { }
        public sealed class Outer { internal sealed class Inner : Engine.Component { } }
        public static class Helper { }
        public sealed class Plain { }
        public interface IScored { }
        """;

    /// <summary>
    /// The runtime lists its own assemblies as one string joined by the path separator. Distinct
    /// drops a shared assembly that this list already holds.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat(SharedAssemblies.All.Select(a => a.Location))
            .Distinct()
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToArray());

    /// <summary>
    /// The callers of Bytes share this one array, so writing into it would change the module for
    /// later tests.
    /// </summary>
    private static readonly Lazy<byte[]> Image = new(() => Compile("HotTiny", Source));

    /// <summary>The module "HotTiny".</summary>
    public static byte[] Bytes => Image.Value;

    public static byte[] Compile(string assemblyName, string source, OutputKind kind = OutputKind.DynamicallyLinkedLibrary)
    {
        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(source)],
            References.Value,
            new CSharpCompilationOptions(kind, nullableContextOptions: NullableContextOptions.Enable));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        // Emit reports compile errors in its result instead of throwing, so without this check a
        // broken image would be returned.
        Assert.True(result.Success, string.Join("\n", result.Diagnostics));
        return image.ToArray();
    }
}
