namespace Engine;

/// <summary>How the immediate-mode GUI draws one kind of control: text size (0: the skin's), colour,
/// alignment, word wrap, an optional background and the padding between the box and the text.</summary>
public sealed class GuiStyle
{
    public GuiStyle()
    {
    }

    public GuiStyle(GuiStyle other)
    {
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        Background = other.Background;
        HoverBackground = other.HoverBackground;
        Padding = other.Padding;
    }

    /// <summary>An empty style: no background, no padding, default text.</summary>
    public static GuiStyle None => new();

    public int FontSize { get; set; }

    public Color TextColor { get; set; } = Color.White;

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    public bool WordWrap { get; set; }

    /// <summary>The box behind the text; null draws none.</summary>
    public Color? Background { get; set; }

    /// <summary>The box while the pointer is over it (buttons); null keeps <see cref="Background"/>.</summary>
    public Color? HoverBackground { get; set; }

    public float Padding { get; set; }
}
