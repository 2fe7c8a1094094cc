namespace Data;

/// <summary>
/// Where the on-screen message overlay draws: the screen size it lays out against and the immediate-mode
/// GUI calls for one band. Called inside the overlay's GUI pass, on the main thread.
/// </summary>
public interface IMessageDrawer
{
    /// <summary>Screen width in pixels.</summary>
    int ScreenWidth { get; }

    /// <summary>Screen height in pixels.</summary>
    int ScreenHeight { get; }

    /// <summary>Draws the band's box, then its label.</summary>
    void DrawBand(in MessageBand band);
}
