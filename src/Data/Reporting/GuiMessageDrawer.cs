using Engine;

namespace Data;

/// <summary>
/// Draws the overlay's bands with the world's immediate-mode GUI, on the world's screen: the box with the
/// current skin's box style, the label with a fresh copy of the current skin's label style (aligned upper
/// centre, at the band's font size), each tinted by the GUI colour the band gives. The GUI colour is put
/// back afterwards.
/// </summary>
public sealed class GuiMessageDrawer : IMessageDrawer
{
    private readonly World world;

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
        gui.Box(new Rect(band.Box.X, band.Box.Y, band.Box.Width, band.Box.Height), "", gui.Skin.Box);
        gui.Color = band.LabelColor;
        var label = new GuiStyle(gui.Skin.Label) { Alignment = TextAlignment.UpperCenter, FontSize = band.FontSize };
        gui.Label(new Rect(band.Label.X, band.Label.Y, band.Label.Width, band.Label.Height), band.Text, label);
        gui.Color = previous;
    }
}
