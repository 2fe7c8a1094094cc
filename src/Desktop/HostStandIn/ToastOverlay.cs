/*
 * Showing a toast only stores its text and the current unscaled time; the GUI pass compares that
 * time with the clock, so a toast expires without a timer and a newer one replaces it at once.
 */
using Engine;

namespace Desktop;

/// <summary>Draws the newest toast text in the GUI pass until it is <see cref="Seconds"/> old.</summary>
public sealed class ToastOverlay : Component
{
    public const float Seconds = 2f;

    private readonly GuiStyle style = new()
    {
        Alignment = TextAlignment.MiddleCenter,
        Background = new Color(0.15f, 0.15f, 0.15f, 0.85f),
        TextColor = Color.White,
        Padding = 8,
    };

    private string text = "";
    /// <summary>
    /// Makes the age infinite, so nothing is drawn before the first toast.
    /// </summary>
    private double shownAt = double.NegativeInfinity;

    public string? Showing => World.Time.UnscaledSinceStart - shownAt < Seconds ? text : null;

    public void Show(string toast)
    {
        text = toast;
        shownAt = World.Time.UnscaledSinceStart;
    }

    protected override void OnGuiPass()
    {
        if (Showing is not { } current)
        {
            return;
        }

        var screen = World.Screen;
        style.FontSize = Math.Max(14, screen.Height / 30);
        float width = Math.Min(screen.Width * 0.6f, 900);
        float height = style.FontSize * 2.2f;
        // At 1920x1080 the font is 36 and the box 900 by 79.2, its top at 882.
        World.Gui.Box(new Rect((screen.Width - width) / 2, screen.Height - (height * 2.5f), width, height), current, style);
    }
}
