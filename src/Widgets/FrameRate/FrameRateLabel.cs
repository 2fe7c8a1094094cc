using System.Globalization;
using Engine;

namespace Widgets;

/// <summary>
/// A green frame-rate number drawn from the middle of the screen in each GUI pass. The frame time is
/// smoothed with an exponential moving average (weight 0.1 for the newest frame) that starts at 0, so the
/// first labels read high. The screen size is read once, at start. Subclasses choose which frame time
/// (unscaled or scaled) is averaged.
/// </summary>
public abstract class FrameRateLabel : Component
{
    public float deltaTime;
    public GuiStyle style = new();
    public Rect rect;
    public int w;
    public int h;

    /// <summary>The frame time that is averaged, in seconds.</summary>
    protected abstract float FrameSeconds { get; }

    protected override void OnStart()
    {
        w = World.Screen.Width;
        h = World.Screen.Height;
        style = new GuiStyle
        {
            Alignment = TextAlignment.UpperLeft,
            FontSize = h * 2 / 100,
            TextColor = new Color(0, 1, 0, 1),
        };
        rect = new Rect(w / 2, h / 2, w, h * 2 / 100);
    }

    protected override void OnFrame()
    {
        deltaTime += (FrameSeconds - deltaTime) * 0.1f;
    }

    protected override void OnGuiPass()
    {
        float fps = 1f / deltaTime;
        World.Gui.Label(rect, fps.ToString(CultureInfo.InvariantCulture), style);
    }
}
