namespace Engine;

/// <summary>A texture shown over the rect: the part <see cref="UvRect"/> of it (0 to 1, v from the bottom
/// row), tinted with <see cref="UiElement.Color"/>. A negative x scale of the rect shows it mirrored.</summary>
public sealed class RawImage : UiElement
{
    public Texture? Texture { get; set; }

    public Rect UvRect { get; set; } = Engine.Rect.Unit;

    internal override void Draw(UiDrawContext context) => DrawRect(context, Texture, UvRect);
}
