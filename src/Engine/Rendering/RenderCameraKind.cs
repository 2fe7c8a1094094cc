namespace Engine;

/// <summary>Whether a render camera starts a frame's picture or draws over a base camera's (in its stack).</summary>
public enum RenderCameraKind
{
    Base,
    Overlay,
}
