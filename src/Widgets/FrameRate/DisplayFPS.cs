namespace Widgets;

/// <summary>The frame-rate label over the real (unscaled) frame time: it shows the rendering rate even
/// while the game is slowed or paused.</summary>
public sealed class DisplayFPS : FrameRateLabel
{
    protected override float FrameSeconds => World.Time.UnscaledDelta;
}
