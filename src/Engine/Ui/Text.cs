namespace Engine;

/// <summary>
/// Text laid out in the rect: <see cref="FontSize"/> in canvas units (so it scales with the canvas), aligned
/// by <see cref="Alignment"/>, wrapped at the rect's width when <see cref="Wrap"/> is set and otherwise left
/// to run past it. Drawn upright: the rect's rotation does not turn it.
/// </summary>
public sealed class Text : UiElement
{
    public string Value { get; set; } = "";

    public int FontSize { get; set; } = 14;

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    public bool Wrap { get; set; } = true;

    internal override void Draw(UiDrawContext context)
    {
        var color = DrawColor;
        if (string.IsNullOrEmpty(Value) || color.A <= 0)
        {
            return;
        }

        var box = context.List.ScreenToDraw(Rect.WorldRect);
        float size = FontSize * MathF.Abs(Transform.LossyScale.Y);
        context.Text.Draw(context.List, this, Value, box, size, color, Alignment, Wrap);
    }
}
