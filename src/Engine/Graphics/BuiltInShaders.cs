/*
 * Runs the built-in shaders on the CPU, or skips the run where a drawn quad can show the same
 * result. Run reads the material's parameters once and hands BlitLoop a small struct holding them,
 * which is applied to one source pixel per destination pixel. Material.Prepare asks TryMapQuad
 * first, and runs the shader into a cached texture only when that returns false. The two paths
 * must agree, so a change to one needs a matching change in the other.
 */
using System.Runtime.CompilerServices;

namespace Engine;

internal interface IPixelOperation
{
    Color32 Apply(Color32 source);
}

/// <summary>Nearest-pixel copy from source to destination of any size, with optional flips and a pixel operation.</summary>
internal static class BlitLoop
{
    /// <summary>
    /// The struct constraint lets the JIT specialise the loop for each operation and inline its
    /// Apply, instead of making an interface call per pixel.
    /// </summary>
    public static void Run<TOperation>(Texture source, Texture destination, bool flipU, bool flipV, TOperation operation)
        where TOperation : struct, IPixelOperation
    {
        var from = source.Pixels;
        var to = destination.Pixels;
        int sw = source.Width;
        int sh = source.Height;
        int dw = destination.Width;
        int dh = destination.Height;
        for (int y = 0; y < dh; y++)
        {
            // Samples at pixel centres: with 4 source rows and 2 destination rows, y 0 reads row 1
            // and y 1 reads row 3. The Min guards against float rounding up to sh.
            int sy = Math.Min(sh - 1, (int)(((y + 0.5f) * sh) / dh));
            if (flipV)
            {
                sy = sh - 1 - sy;
            }

            int row = sy * sw;
            int outRow = y * dw;
            for (int x = 0; x < dw; x++)
            {
                int sx = Math.Min(sw - 1, (int)(((x + 0.5f) * sw) / dw));
                if (flipU)
                {
                    sx = sw - 1 - sx;
                }

                to[outRow + x] = operation.Apply(from[row + sx]);
            }
        }

        // Bumps the destination's Version, which is how the back-end learns that the pixels need
        // uploading.
        destination.Apply();
    }

    /// <summary>
    /// Adding 0.5 before truncating rounds to nearest, so 255 * 0.5 gives 128. The clamp keeps
    /// tints outside 0 to 1 from wrapping in the byte cast.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte Mul(byte a, float b) => (byte)Math.Clamp((int)((a * b) + 0.5f), 0, 255);
}

internal readonly struct TintOperation(Color tint) : IPixelOperation
{
    public Color32 Apply(Color32 s) =>
        new(BlitLoop.Mul(s.R, tint.R), BlitLoop.Mul(s.G, tint.G), BlitLoop.Mul(s.B, tint.B), BlitLoop.Mul(s.A, tint.A));
}

internal readonly struct GrayOperation(Color tint, float amount) : IPixelOperation
{
    public Color32 Apply(Color32 s)
    {
        float luminance = (0.299f * s.R) + (0.587f * s.G) + (0.114f * s.B);
        // Moves each channel towards the luminance by amount: red (255, 0, 0) with amount 1 and a
        // white tint becomes 76 in all three. Rounding waits until after the tint.
        float r = s.R + ((luminance - s.R) * amount);
        float g = s.G + ((luminance - s.G) * amount);
        float b = s.B + ((luminance - s.B) * amount);
        return new Color32(ToByte(r * tint.R), ToByte(g * tint.G), ToByte(b * tint.B), BlitLoop.Mul(s.A, tint.A));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v + 0.5f), 0, 255);
}

internal sealed class PlainShader : Shader
{
    public PlainShader()
        : base("Plain", new ShaderParameter(MainTexture, ShaderParameterKind.Texture), new ShaderParameter(ColorParameter, ShaderParameterKind.Color, DefaultColor: Color.White))
    {
    }

    internal override void Run(Material material, Texture source, Texture destination) =>
        BlitLoop.Run(source, destination, false, false, new TintOperation(material.GetColor(ColorParameter)));

    internal override bool TryMapQuad(Material material, ref Rect uv, ref Color tint)
    {
        tint = Multiply(tint, material.GetColor(ColorParameter));
        return true;
    }

    internal static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}

internal sealed class MirrorShader : Shader
{
    public const string MirrorU = "_MirrorU";
    public const string MirrorV = "_MirrorV";

    public MirrorShader()
        : base("Mirror", new ShaderParameter(MainTexture, ShaderParameterKind.Texture), new ShaderParameter(ColorParameter, ShaderParameterKind.Color, DefaultColor: Color.White),
            new ShaderParameter(MirrorU, ShaderParameterKind.Float), new ShaderParameter(MirrorV, ShaderParameterKind.Int))
    {
    }

    /// <summary>
    /// GetFloat leaves MirrorU unrounded while GetInt rounds MirrorV, so a stored 0.4 flips along u
    /// but not along v. TryMapQuad makes the same tests.
    /// </summary>
    internal override void Run(Material material, Texture source, Texture destination) =>
        BlitLoop.Run(source, destination, material.GetFloat(MirrorU) != 0, material.GetInt(MirrorV) != 0, new TintOperation(material.GetColor(ColorParameter)));

    internal override bool TryMapQuad(Material material, ref Rect uv, ref Color tint)
    {
        if (material.GetFloat(MirrorU) != 0)
        {
            // Starts at the far edge and runs backwards: X 0.25 with width 0.5 becomes X 0.75 with
            // width -0.5.
            uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        }

        if (material.GetInt(MirrorV) != 0)
        {
            uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        }

        tint = PlainShader.Multiply(tint, material.GetColor(ColorParameter));
        return true;
    }
}

internal sealed class GrayscaleShader : Shader
{
    public const string Amount = "_Amount";

    public GrayscaleShader()
        : base("Grayscale", new ShaderParameter(MainTexture, ShaderParameterKind.Texture), new ShaderParameter(ColorParameter, ShaderParameterKind.Color, DefaultColor: Color.White),
            new ShaderParameter(Amount, ShaderParameterKind.Float, DefaultNumber: 1))
    {
    }

    internal override void Run(Material material, Texture source, Texture destination) =>
        BlitLoop.Run(source, destination, false, false, new GrayOperation(material.GetColor(ColorParameter), Math.Clamp(material.GetFloat(Amount), 0, 1)));

    /// <summary>
    /// Luminance mixes the channels, which a per-channel tint cannot express. The tint is left
    /// alone because Run already applies the material's colour.
    /// </summary>
    internal override bool TryMapQuad(Material material, ref Rect uv, ref Color tint) => false;
}
