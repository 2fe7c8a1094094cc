using System.Numerics;

namespace Engine;

/// <summary>
/// Something a canvas draws in its rect: a colour it is tinted with, whether pointer input stops at it
/// (<see cref="ReceivesPointer"/>; a transparent element still does), and an optional material.
/// Its object gets a <see cref="UiRect"/> when it has none.
/// </summary>
public abstract class UiElement : Component, ICanvasDrawable
{
    public Color Color { get; set; } = Color.White;

    public bool ReceivesPointer { get; set; } = true;

    public Material? Material { get; set; }

    public UiRect Rect => UiRect.Ensure(SceneObject);

    /// <summary>The tint of a control's state (pressed, disabled), set by the control on the same object.</summary>
    internal Color StateTint { get; set; } = Color.White;

    internal Color DrawColor => new(Color.R * StateTint.R, Color.G * StateTint.G, Color.B * StateTint.B, Color.A * StateTint.A);

    void ICanvasDrawable.DrawInCanvas(UiDrawContext context) => Draw(context);

    internal abstract void Draw(UiDrawContext context);

    /// <summary>Draws the rect filled with <paramref name="texture"/> (or plain), through the material.</summary>
    internal void DrawRect(UiDrawContext context, Texture? texture, Rect uv)
    {
        var color = DrawColor;
        if (texture is not null && Material is not null)
        {
            texture = Material.Prepare(texture, ref uv, ref color);
        }

        if (color.A <= 0)
        {
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        Rect.GetWorldCorners(corners);
        context.Quad(this, texture, corners, uv, color);
    }

    protected internal override void OnCreate() => UiRect.Ensure(SceneObject);
}
