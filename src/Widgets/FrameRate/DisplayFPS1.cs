namespace Widgets;

/// <summary>The frame-rate label over the frame time scaled by the time scale: it follows the game's own
/// clock, so at time scale 0 its average decays towards 0 and its number grows without bound.</summary>
public sealed class DisplayFPS1 : FrameRateLabel
{
    protected override float FrameSeconds => World.Time.Delta;
}
