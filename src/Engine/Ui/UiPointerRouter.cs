using System.Numerics;

namespace Engine;

/// <summary>
/// Sends the pointer to the UI once a frame: a press goes to the top-most element under the pointer (the
/// last drawn: highest canvas first, later siblings first) and from there to the nearest control on it or
/// above it in the tree; that control is held until release, gets the drags (the last one at the point of
/// release), and a click when the release is over it too. A press ends the editing of a focused input field unless it lands on that field; the
/// field being edited gets the keys.
/// </summary>
internal sealed class UiPointerRouter
{
    private readonly List<UiElement> targets = new();
    private UiControl? pressed;

    public void Route(World world, List<Canvas> canvasOrder)
    {
        var input = world.Input;
        var pointer = input.PointerPosition;
        if (pressed is not null && !pressed.IsActiveAndEnabled)
        {
            pressed = null;
        }

        if (input.PointerWentDown())
        {
            var control = FindControl(HitTest(canvasOrder, pointer));
            var focused = world.Renderables.Focused;
            if (focused is not null && focused != control)
            {
                focused.EndEditing();
            }

            if (control is { Interactable: true })
            {
                pressed = control;
                control.PointerDown(pointer);
                if (control is InputField field)
                {
                    field.BeginEditing();
                }
            }
        }
        else if (pressed is not null && input.IsPointerHeld())
        {
            pressed.PointerDrag(pointer);
        }

        if (input.PointerWentUp() && pressed is not null)
        {
            var control = pressed;
            pressed = null;
            control.PointerDrag(pointer); // the drag reaches the point of release
            control.PointerUp(pointer, FindControl(HitTest(canvasOrder, pointer)) == control);
        }

        if (world.Renderables.Focused is { } editing)
        {
            if (editing.IsActiveAndEnabled)
            {
                editing.HandleTyping(input);
            }
            else
            {
                editing.EndEditing();
            }
        }
    }

    /// <summary>The top-most element under a screen point that takes the pointer, or null.</summary>
    public UiElement? HitTest(List<Canvas> canvasOrder, Vector2 screen)
    {
        for (int c = canvasOrder.Count - 1; c >= 0; c--)
        {
            var canvas = canvasOrder[c];
            if (!canvas.ReceivesPointer)
            {
                continue;
            }

            targets.Clear();
            CanvasWalker.CollectTargets(canvas, targets);
            for (int i = targets.Count - 1; i >= 0; i--)
            {
                if (targets[i].Rect.ContainsWorldPoint(screen))
                {
                    return targets[i];
                }
            }
        }

        return null;
    }

    private static UiControl? FindControl(UiElement? element)
    {
        for (var t = element?.Transform; t is not null; t = t.Parent)
        {
            var components = t.Owner.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is UiControl { Enabled: true, IsDestroyed: false } control)
                {
                    return control;
                }
            }
        }

        return null;
    }
}
