using System.Numerics;

namespace Engine;

/// <summary>
/// Scales the canvas on its object. With <see cref="UiScaleMode.ScaleWithScreenSize"/> the canvas keeps the
/// size of <see cref="ReferenceResolution"/> along the width (<see cref="MatchWidthOrHeight"/> 0), along the
/// height (1) or a blend (the scale is interpolated in powers of two, so that 0.5 is the geometric mean).
/// </summary>
public sealed class UiScaler : Component
{
    public UiScaleMode Mode { get; set; } = UiScaleMode.ScaleWithScreenSize;

    /// <summary>Pixels per canvas unit in <see cref="UiScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1;

    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 matches the width, 1 the height; it is stored as given and used clamped to 0..1.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The scale for a drawing area of <paramref name="pixels"/>.</summary>
    public float ScaleFor(Vector2 pixels)
    {
        if (Mode == UiScaleMode.ConstantPixelSize)
        {
            return ScaleFactor;
        }

        if (ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0 || pixels.X <= 0 || pixels.Y <= 0)
        {
            return 1;
        }

        float logWidth = MathF.Log2(pixels.X / ReferenceResolution.X);
        float logHeight = MathF.Log2(pixels.Y / ReferenceResolution.Y);
        float t = Math.Clamp(MatchWidthOrHeight, 0, 1);
        return MathF.Pow(2, logWidth + ((logHeight - logWidth) * t));
    }
}
