/*
 * Lifts both transforms to siblings under their nearest shared parent, or to two roots, and
 * compares those; FrameRenderer's canvas sort uses this to break ties in sort order.
 */
namespace Engine;

/// <summary>Compares places in the object tree: scene load order, then sibling order at every level, a
/// parent before its children (the order UI is drawn in).</summary>
internal static class HierarchyOrder
{
    public static int Compare(World world, Transform a, Transform b)
    {
        if (a == b)
        {
            return 0;
        }

        int depthA = Depth(a);
        int depthB = Depth(b);
        var x = a;
        var y = b;
        // Only the deeper side climbs: with depths 3 and 1, x goes up two parents and y stays.
        for (int d = depthA; d > depthB; d--)
        {
            x = x.Parent!;
        }

        for (int d = depthB; d > depthA; d--)
        {
            y = y.Parent!;
        }

        // Meeting here means one is the other's ancestor, so the shallower sorts first.
        if (x == y)
        {
            return depthA.CompareTo(depthB);
        }

        // At equal depth both run out of parents together, so neither step reaches past a root.
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }

        if (x.Parent is null)
        {
            int sceneA = SceneIndex(world, x.Owner.Scene);
            int sceneB = SceneIndex(world, y.Owner.Scene);
            if (sceneA != sceneB)
            {
                return sceneA.CompareTo(sceneB);
            }
        }

        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int Depth(Transform t)
    {
        int depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            depth++;
        }

        return depth;
    }

    private static int SceneIndex(World world, Scene? scene)
    {
        var loaded = world.Scenes.Loaded;
        for (int i = 0; i < loaded.Count; i++)
        {
            if (loaded[i] == scene)
            {
                return i;
            }
        }

        // Sorts unlisted scenes last; two of them tie, leaving sibling index to decide.
        return int.MaxValue;
    }
}
