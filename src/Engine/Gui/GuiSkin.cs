/*
 * Holds the fallback styles and sizes that ImmediateGui reads at each call, so a change shows from
 * the next control drawn.
 */
namespace Engine;

/// <summary>The styles the immediate-mode GUI uses when a call names none.</summary>
public sealed class GuiSkin
{
    /// <summary>
    /// Used for a style whose FontSize is 0 or less.
    /// </summary>
    public int DefaultFontSize { get; set; } = 14;

    public GuiStyle Label { get; set; } = new() { WordWrap = true, Padding = 2 };

    public GuiStyle Box { get; set; } = new() { Background = new Color(0.1f, 0.1f, 0.1f, 0.8f), Alignment = TextAlignment.UpperCenter, Padding = 4 };

    public GuiStyle Button { get; set; } = new()
    {
        Background = new Color(0.25f, 0.25f, 0.28f),
        HoverBackground = new Color(0.35f, 0.35f, 0.4f),
        Alignment = TextAlignment.MiddleCenter,
        Padding = 4,
    };

    public Color ScrollBar { get; set; } = new(1, 1, 1, 0.35f);
}
