using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Resolves component type names, as scene documents write them, to types: a full name
/// ("Lobby.HotUpdateAB") or a short name ("HotUpdateAB") when exactly one registered type bears it. Holds our
/// own assemblies and the game code modules loaded at run time.
/// </summary>
public sealed class ComponentTypeRegistry
{
    private readonly ConcurrentDictionary<string, Type> byFullName = new();
    private readonly ConcurrentDictionary<string, List<Type>> byShortName = new();
    private readonly HashSet<Assembly> assemblies = new();
    private readonly object gate = new();

    public ComponentTypeRegistry()
    {
        Register(typeof(Component).Assembly);
    }

    public IReadOnlyCollection<Assembly> Assemblies
    {
        get
        {
            lock (gate)
            {
                return assemblies.ToArray();
            }
        }
    }

    /// <summary>Adds every public or internal concrete component type of the assembly.</summary>
    public void Register(Assembly assembly)
    {
        lock (gate)
        {
            if (!assemblies.Add(assembly))
            {
                return;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(t => t is not null).ToArray()!;
            }

            foreach (var type in types)
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
                {
                    continue;
                }

                byFullName[type.FullName!] = type;
                byFullName[type.FullName!.Replace('+', '.')] = type;
                byShortName.GetOrAdd(type.Name, _ => new List<Type>()).Add(type);
            }
        }
    }

    public bool TryResolve(string name, out Type type)
    {
        if (byFullName.TryGetValue(name, out type!))
        {
            return true;
        }

        if (byShortName.TryGetValue(name, out var candidates))
        {
            lock (gate)
            {
                if (candidates.Count == 1)
                {
                    type = candidates[0];
                    return true;
                }
            }
        }

        type = null!;
        return false;
    }

    /// <summary>Resolves a name or throws with what went wrong (unknown, or ambiguous short name).</summary>
    public Type Resolve(string name)
    {
        if (TryResolve(name, out var type))
        {
            return type;
        }

        if (byShortName.TryGetValue(name, out var candidates) && candidates.Count > 1)
        {
            throw new DocumentException(
                $"component type '{name}' is ambiguous: {string.Join(", ", candidates.Select(c => c.FullName))}; write the full name");
        }

        throw new DocumentException($"unknown component type '{name}'");
    }
}
