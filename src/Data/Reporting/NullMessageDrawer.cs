namespace Data;

/// <summary>A drawer that draws nothing, on a screen of a fixed size (1920 by 1080 unless told otherwise).</summary>
public sealed class NullMessageDrawer : IMessageDrawer
{
    public NullMessageDrawer(int screenWidth = 1920, int screenHeight = 1080)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    public void DrawBand(in MessageBand band)
    {
    }
}
