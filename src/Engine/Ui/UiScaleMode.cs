namespace Engine;

/// <summary>How a <see cref="UiScaler"/> picks its canvas's scale.</summary>
public enum UiScaleMode
{
    /// <summary>A fixed factor: one canvas unit is that many pixels.</summary>
    ConstantPixelSize,

    /// <summary>From the screen size against a reference resolution.</summary>
    ScaleWithScreenSize,
}
