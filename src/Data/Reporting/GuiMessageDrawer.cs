using Engine;

namespace Data;

/// <summary>Draws the overlay's bands with the world's immediate-mode GUI, on the world's screen.</summary>
public sealed class GuiMessageDrawer : IMessageDrawer
{
    private readonly World world;
    private readonly GuiStyle box = new() { Background = Color.White };
    private readonly GuiStyle label = new() { Alignment = TextAlignment.UpperCenter, WordWrap = true };

    public GuiMessageDrawer(World world)
    {
        this.world = world;
    }

    public int ScreenWidth => world.Screen.Width;

    public int ScreenHeight => world.Screen.Height;

    public void DrawBand(in MessageBand band)
    {
        var gui = world.Gui;
        var previous = gui.Color;
        gui.Color = band.BoxColor;
        gui.Box(new Rect(band.Box.X, band.Box.Y, band.Box.Width, band.Box.Height), "", box);
        gui.Color = previous;
        label.FontSize = band.FontSize;
        label.TextColor = band.LabelColor;
        gui.Label(new Rect(band.Label.X, band.Label.Y, band.Label.Width, band.Label.Height), band.Text, label);
    }
}
