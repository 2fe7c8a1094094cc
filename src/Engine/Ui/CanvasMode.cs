namespace Engine;

/// <summary>How a canvas reaches the screen.</summary>
public enum CanvasMode
{
    /// <summary>Drawn over everything the cameras drew, filling the screen.</summary>
    ScreenOverlay,

    /// <summary>Drawn by its render camera, over what that camera drew, filling the camera's viewport.
    /// Without an active camera it is drawn as an overlay.</summary>
    Camera,
}
