namespace Engine;

/// <summary>A texture that blits draw into (<see cref="Material.Blit"/>); its pixels stay readable.</summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(int width, int height, int depthBits = 0, string name = "")
        : base(width, height, name)
    {
        DepthBits = depthBits;
    }

    /// <summary>Bits of the depth buffer asked for (0: none). Blits do not use depth.</summary>
    public int DepthBits { get; }
}
