using System.Numerics;

namespace Engine;

/// <summary>
/// A UI element the pointer works: a press on it (on its object's element, or on an element below it in the
/// tree that has no control of its own) holds it until release, and a release over it is a click. While
/// pressed or not interactable it tints its <see cref="TargetGraphic"/> (by default the element on its object).
/// </summary>
public abstract class UiControl : Component
{
    private bool interactable = true;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            UpdateTint();
        }
    }

    public UiElement? TargetGraphic { get; set; }

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; private set; }

    /// <summary>Whether a press gives it the keyboard (input fields).</summary>
    internal virtual bool TakesFocus => false;

    internal void PointerDown(Vector2 screen)
    {
        IsPressed = true;
        UpdateTint();
        OnPointerDown(screen);
    }

    internal void PointerDrag(Vector2 screen) => OnPointerDrag(screen);

    internal void PointerUp(Vector2 screen, bool over)
    {
        IsPressed = false;
        UpdateTint();
        if (over && Interactable)
        {
            OnClick();
        }
    }

    internal virtual void OnPointerDown(Vector2 screen)
    {
    }

    internal virtual void OnPointerDrag(Vector2 screen)
    {
    }

    internal virtual void OnClick()
    {
    }

    /// <summary>Where a screen point falls across a rect, 0 at its left edge and 1 at its right.</summary>
    internal static float AcrossRect(UiRect rect, Vector2 screen)
    {
        var local = rect.InverseTransformPoint(new Vector3(screen, 0));
        var r = rect.Rect;
        return r.Width > 0 ? Math.Clamp((local.X - r.X) / r.Width, 0, 1) : 0;
    }

    protected internal override void OnEnabled() => UpdateTint();

    protected internal override void OnDisabled()
    {
        IsPressed = false;
        var target = TargetGraphic ?? GetComponent<UiElement>();
        if (target is not null)
        {
            target.StateTint = Color.White;
        }
    }

    private void UpdateTint()
    {
        if (SceneObject is null)
        {
            return;
        }

        var target = TargetGraphic ?? GetComponent<UiElement>();
        if (target is not null)
        {
            target.StateTint = !interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;
        }
    }
}
