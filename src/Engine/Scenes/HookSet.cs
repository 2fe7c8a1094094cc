/*
 * Finds by reflection which of four hooks a component type overrides; SceneObject.AddComponent
 * stores the flags on the component before its creation hook can run.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    Frame = 1,
    PhysicsStep = 2,
    GuiPass = 4,
    Quit = 8,
}

internal static class HookSets
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    public static HookSet Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var set = HookSet.None;
        if (Overrides(t, "OnFrame"))
        {
            set |= HookSet.Frame;
        }

        if (Overrides(t, "OnPhysicsStep"))
        {
            set |= HookSet.PhysicsStep;
        }

        if (Overrides(t, "OnGuiPass"))
        {
            set |= HookSet.GuiPass;
        }

        if (Overrides(t, "OnQuit"))
        {
            set |= HookSet.Quit;
        }

        // Overriding just OnFrame and OnQuit gives 1 | 8 = 9.
        return set;
    });

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base definition must be Component's own virtual method, so one that merely hides the
        // hook with "new" doesn't count, while an override inherited from an intermediate class
        // does.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) &&
               method.DeclaringType != typeof(Component);
    }
}
