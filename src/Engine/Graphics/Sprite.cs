using System.Numerics;

namespace Engine;

/// <summary>A region of a texture shown by an image: its pixel rectangle (row 0 at the bottom) and pivot.</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? region = null, Vector2? pivot = null, string name = "")
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Name = name.Length > 0 ? name : texture.Name;
    }

    public Texture Texture { get; }

    /// <summary>The pixels of the texture the sprite shows.</summary>
    public Rect Region { get; }

    public Vector2 Pivot { get; }

    public string Name { get; set; }

    /// <summary>The region in texture coordinates (0 to 1, v from the bottom row).</summary>
    public Rect Uv => new(Region.X / Texture.Width, Region.Y / Texture.Height, Region.Width / Texture.Width, Region.Height / Texture.Height);

    public override string ToString() => $"{Name} {Region}";
}
