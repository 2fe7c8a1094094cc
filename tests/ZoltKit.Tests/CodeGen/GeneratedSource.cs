using System.Reflection;
using System.Runtime.Loader;
using Engine;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace ZoltKit.Tests.CodeGen;

/// <summary>A temporary folder for generated files, and the compiler that builds them against our assemblies with
/// stand-ins for the types the generated code derives from or calls.</summary>
public sealed class GeneratedSource : IDisposable
{
    /// <summary>The element bases and the hot-script runtime's types, as the generated code expects them.</summary>
    public const string StandIns = """
        using Engine;

        public abstract class UIElement : Component
        {
            protected virtual void OnBeforeDestroy() { }

            public virtual string ComponentName => "";
        }

        public abstract class UIComponent : UIElement
        {
        }

        public sealed class HotScriptPanel : Component
        {
        }

        public sealed class HotScriptAdapter
        {
            public object ScriptObject;
        }

        public sealed class HotScriptUIBehaviour : Component
        {
            public HotScriptAdapter Adapter = new HotScriptAdapter();
        }

        public static class UIMgr
        {
            public static string LastClosed;

            public static void ClosePanel(string name) => LastClosed = name;
        }
        """;

    private static readonly Lazy<MetadataReference[]> References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(Component).Assembly.Location)
            .Append(typeof(UIPanel).Assembly.Location)
            .Distinct()
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToArray());

    public string Folder { get; } = Directory.CreateTempSubdirectory("codegen-test-").FullName;

    public string PathOf(string fileName) => Path.Combine(Folder, fileName);

    public string Read(string fileName) => File.ReadAllText(PathOf(fileName));

    /// <summary>Compiles the named generated files with the stand-ins; fails the test on any error or warning
    /// other than unassigned or unused fields.</summary>
    public Assembly Compile(params string[] fileNames)
    {
        var trees = fileNames.Select(f => CSharpSyntaxTree.ParseText(Read(f), path: f)).Append(CSharpSyntaxTree.ParseText(StandIns)).ToArray();
        var compilation = CSharpCompilation.Create(
            "Generated" + Guid.NewGuid().ToString("N"),
            trees,
            References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Disable));
        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        var problems = result.Diagnostics.Where(d => d.Severity >= DiagnosticSeverity.Warning && d.Id is not ("CS0649" or "CS0169" or "CS8019"));
        Assert.True(result.Success, string.Join("\n", result.Diagnostics));
        Assert.Empty(problems);
        image.Position = 0;
        return new AssemblyLoadContext(null, isCollectible: true).LoadFromStream(image);
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
