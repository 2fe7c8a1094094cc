namespace Engine;

/// <summary>
/// What a renderer back-end does for the platform: it reports the screen and the input at the start of each
/// frame, measures text as it will draw it, and draws a finished frame. The window back-end lives in
/// Engine.Raylib; <see cref="HeadlessBackend"/> records frames for tests. Nothing else depends on which runs.
/// </summary>
public interface IRenderBackend
{
    ITextMetrics TextMetrics { get; }

    /// <summary>Reports this frame's screen size and input (the input's edges are already cleared).</summary>
    void Poll(ScreenState screen, InputState input, FrameTime time);

    /// <summary>Draws the frame. Textures whose <see cref="Texture.Version"/> passed their uploaded version are
    /// uploaded first (a back-end without a GPU uploads nothing).</summary>
    void Present(DrawList frame);
}
