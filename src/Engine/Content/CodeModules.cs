using System.Reflection;
using System.Runtime.Loader;

namespace Engine;

/// <summary>
/// Game code modules (.NET assemblies) loaded from bytes. Each game, by its key, gets one load context of
/// its own, named after the key; a module's references to the program's shared assemblies (Engine, ZoltKit,
/// Data and any assembly the program has loaded already) bind to the program's own copies, so that the
/// module's components derive from this program's <see cref="Component"/>. Every loaded module joins
/// <see cref="World.Types"/>, so that scene documents can name its component types.
/// </summary>
public sealed class CodeModules
{
    private static readonly string[] SharedNames = ["Engine", "ZoltKit", "Data"];
    private readonly World world;
    private readonly Dictionary<string, GameLoadContext> contexts = new(StringComparer.Ordinal);
    private readonly object gate = new();

    internal CodeModules(World world)
    {
        this.world = world;
    }

    /// <summary>Whether load contexts made from now on can be unloaded by the runtime once nothing uses them.</summary>
    public bool Collectible { get; set; }

    /// <summary>
    /// Loads a module into the game's load context and returns it; a module of the same assembly name that
    /// the game has loaded already is returned instead of loading it again. <paramref name="moduleName"/>
    /// names the module in messages (its file name, say). Throws a <see cref="BadImageFormatException"/>
    /// when the bytes are not a .NET assembly or cannot be loaded, and an
    /// <see cref="InvalidOperationException"/> when the module has the name of one of the program's own
    /// assemblies (a second copy of it would split its types in two).
    /// </summary>
    public Assembly Load(string gameKey, string moduleName, byte[] image, byte[]? symbols = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(gameKey);
        ArgumentNullException.ThrowIfNull(moduleName);
        ArgumentNullException.ThrowIfNull(image);
        var check = AotMetadata.Inspect(image, out string name, out Guid version);
        if (check != AotMetadataResult.Ok)
        {
            throw new BadImageFormatException($"the code module '{moduleName}' of the game '{gameKey}' is not a .NET assembly ({check})");
        }

        Assembly assembly;
        lock (gate)
        {
            if (!contexts.TryGetValue(gameKey, out var context))
            {
                context = new GameLoadContext(gameKey, Collectible);
                contexts.Add(gameKey, context);
            }

            var existing = context.Find(name);
            if (existing is not null)
            {
                if (existing.ManifestModule.ModuleVersionId != version)
                {
                    world.Log.Warning($"the code module '{moduleName}' of the game '{gameKey}' differs from its assembly '{name}' loaded already; the loaded one stays");
                }

                return existing;
            }

            if (GameLoadContext.FindShared(name) is not null || SharedNames.Contains(name, StringComparer.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException($"the code module '{moduleName}' of the game '{gameKey}' is the program's own assembly '{name}' and is not loaded again");
            }

            using var imageStream = new MemoryStream(image, writable: false);
            using var symbolStream = symbols is null ? null : new MemoryStream(symbols, writable: false);
            try
            {
                assembly = context.LoadFromStream(imageStream, symbolStream);
            }
            catch (Exception e) when (e is BadImageFormatException or FileLoadException)
            {
                throw new BadImageFormatException($"the code module '{moduleName}' of the game '{gameKey}' cannot be loaded: {e.Message}", e);
            }
        }

        world.Types.Register(assembly);
        return assembly;
    }

    /// <summary>One game's load context: its own modules, then the program's copies of the shared assemblies.</summary>
    private sealed class GameLoadContext : AssemblyLoadContext
    {
        private static readonly AssemblyLoadContext Host = GetLoadContext(typeof(Component).Assembly) ?? Default;

        public GameLoadContext(string gameKey, bool collectible)
            : base(gameKey, collectible)
        {
        }

        /// <summary>The program's copy of an assembly, when the program has loaded it.</summary>
        public static Assembly? FindShared(string name) => FindIn(Host.Assemblies, name);

        public Assembly? Find(string name) => FindIn(Assemblies, name);

        protected override Assembly? Load(AssemblyName assemblyName)
        {
            string name = assemblyName.Name ?? "";
            var found = Find(name) ?? FindShared(name);
            if (found is not null || !SharedNames.Contains(name, StringComparer.OrdinalIgnoreCase))
            {
                return found; // null: the default context binds it, as for any framework assembly
            }

            try
            {
                return Host.LoadFromAssemblyName(new AssemblyName(name));
            }
            catch (FileNotFoundException)
            {
                return null;
            }
        }

        private static Assembly? FindIn(IEnumerable<Assembly> assemblies, string name) =>
            assemblies.FirstOrDefault(a => string.Equals(a.GetName().Name, name, StringComparison.OrdinalIgnoreCase));
    }
}
