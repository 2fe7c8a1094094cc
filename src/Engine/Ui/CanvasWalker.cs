/*
 * Goes depth first through the objects below a canvas, either drawing their components or
 * gathering the elements that accept the pointer. Both entry points check once that the canvas is
 * active in its hierarchy; the recursion then needs only each object's own flag, and an inactive
 * or destroyed object cuts off its whole subtree. No state is kept, and the caller's target list
 * is appended to without being cleared.
 */
namespace Engine;

/// <summary>Walks a canvas's tree in drawing order (a parent, then its children in sibling order) without
/// allocating: to draw it, and to list the elements that pointer input can reach.</summary>
internal static class CanvasWalker
{
    public static void Draw(Canvas canvas, UiDrawContext context)
    {
        if (canvas.SceneObject.ActiveInHierarchy)
        {
            DrawTree(canvas.Transform, context);
        }
    }

    public static void CollectTargets(Canvas canvas, List<UiElement> targets)
    {
        if (canvas.SceneObject.ActiveInHierarchy)
        {
            Collect(canvas.Transform, targets);
        }
    }

    private static void DrawTree(Transform t, UiDrawContext context)
    {
        var owner = t.Owner;
        if (!owner.ActiveSelf || owner.IsDestroyed)
        {
            return;
        }

        var components = owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is ICanvasDrawable drawable && c.Enabled && !c.IsDestroyed)
            {
                // Caught per component, so one that throws is logged and the rest of the tree is
                // still drawn.
                try
                {
                    drawable.DrawInCanvas(context);
                }
                catch (Exception e)
                {
                    owner.World.Log.Exception(e);
                }
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            DrawTree(t.GetChild(i), context);
        }
    }

    private static void Collect(Transform t, List<UiElement> targets)
    {
        var owner = t.Owner;
        if (!owner.ActiveSelf || owner.IsDestroyed)
        {
            return;
        }

        var components = owner.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement { Enabled: true, IsDestroyed: false, ReceivesPointer: true } element)
            {
                // Added in drawing order, so later entries lie over earlier ones.
                targets.Add(element);
            }
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            Collect(t.GetChild(i), targets);
        }
    }
}
