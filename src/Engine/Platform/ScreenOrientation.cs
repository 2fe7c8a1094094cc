namespace Engine;

/// <summary>How the picture stands on the device.</summary>
public enum ScreenOrientation
{
    /// <summary>As a request: follow the device.</summary>
    Auto = 0,
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
}
