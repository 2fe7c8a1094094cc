using Engine;

namespace GamePacker;

/// <summary>
/// Resolves component type names as scene documents write them, the way the lobby's type registry does once it
/// holds the shared assemblies and the game's modules, from their metadata alone: a full name
/// ("Lobby.qidong", a nested type's with '+' or '.'), or a short name ("qidong") that exactly one component type
/// bears. A component type is a type that derives from <see cref="Component"/>, at any depth and across the
/// assemblies given, and is neither abstract nor a generic definition.
/// </summary>
public sealed class ComponentTypeIndex
{
    private static readonly AssemblyImage.TypeKey Root = new(typeof(Component).Assembly.GetName().Name!, typeof(Component).FullName!);
    private readonly HashSet<string> fullNames = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<string>> byShortName = new(StringComparer.Ordinal);

    public ComponentTypeIndex(IEnumerable<AssemblyImage> assemblies)
    {
        var list = assemblies.ToList();
        var bases = new Dictionary<AssemblyImage.TypeKey, AssemblyImage.TypeKey?>();
        foreach (var assembly in list)
        {
            foreach (var type in assembly.Types)
            {
                bases.TryAdd(new AssemblyImage.TypeKey(assembly.Name, type.FullName), type.Base);
            }
        }

        bool IsComponent(AssemblyImage.TypeKey? key)
        {
            for (int depth = 0; key is { } k && depth < 64; depth++)
            {
                if (k == Root)
                {
                    return true;
                }

                if (!bases.TryGetValue(k, out key))
                {
                    return false;
                }
            }

            return false;
        }

        foreach (var assembly in list)
        {
            foreach (var type in assembly.Types.Where(t => t.Concrete && IsComponent(t.Base)))
            {
                fullNames.Add(type.FullName);
                fullNames.Add(type.FullName.Replace('+', '.'));
                if (!byShortName.TryGetValue(type.Name, out var candidates))
                {
                    byShortName[type.Name] = candidates = [];
                }

                candidates.Add(type.FullName);
            }
        }
    }

    /// <summary>Null when <paramref name="name"/> names one component type; otherwise why the lobby could not
    /// resolve it.</summary>
    public string? Problem(string name)
    {
        if (fullNames.Contains(name))
        {
            return null;
        }

        if (byShortName.TryGetValue(name, out var candidates))
        {
            return candidates.Count == 1 ? null : $"the short name is borne by {string.Join(", ", candidates)}; write the full name";
        }

        return $"no component type of the game's modules or of the shared assemblies bears that name (case counts; a component type is a class that derives from {typeof(Component).FullName} and is neither abstract nor generic)";
    }
}
