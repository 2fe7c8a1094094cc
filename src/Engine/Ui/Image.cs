using System.Numerics;

namespace Engine;

/// <summary>A sprite (or, without one, plain colour) stretched over the rect and tinted with <see cref="UiElement.Color"/>.</summary>
public sealed class Image : UiElement
{
    public Sprite? Sprite { get; set; }

    /// <summary>Sizes the rect to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not null)
        {
            Rect.SetSize(new Vector2(Sprite.Region.Width, Sprite.Region.Height));
        }
    }

    internal override void Draw(UiDrawContext context) => DrawRect(context, Sprite?.Texture, Sprite?.Uv ?? Engine.Rect.Unit);
}
