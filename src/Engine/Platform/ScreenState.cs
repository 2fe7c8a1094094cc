namespace Engine;

/// <summary>
/// The screen as the back-end reports it each frame: size in pixels and orientation; and what the program
/// asks of it: a fixed orientation (<see cref="RequestedOrientation"/>) and how long the screen may stay on
/// without input (<see cref="SleepTimeout"/>). A desktop window cannot turn, so a requested landscape value
/// is reported as the orientation while the window is wider than high.
/// </summary>
public sealed class ScreenState
{
    /// <summary><see cref="SleepTimeout"/> value: the screen never dims.</summary>
    public const int NeverSleep = -1;

    /// <summary><see cref="SleepTimeout"/> value: the device's own setting.</summary>
    public const int SystemSetting = -2;

    private ScreenOrientation? deviceOrientation;

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>The orientation the program asked for; <see cref="ScreenOrientation.Auto"/> follows the device.</summary>
    public ScreenOrientation RequestedOrientation { get; set; } = ScreenOrientation.Auto;

    /// <summary>How the picture stands now.</summary>
    public ScreenOrientation Orientation => deviceOrientation ?? Resolve(Width, Height, RequestedOrientation);

    /// <summary>Seconds without input before the screen dims, or <see cref="NeverSleep"/> / <see cref="SystemSetting"/>.</summary>
    public int SleepTimeout { get; set; } = SystemSetting;

    /// <summary>Raised by the back-end when the size changes; the UI lays out again.</summary>
    public int Version { get; private set; }

    /// <summary>The orientation a window of this size shows for a request.</summary>
    public static ScreenOrientation Resolve(int width, int height, ScreenOrientation requested)
    {
        if (width >= height)
        {
            return requested == ScreenOrientation.LandscapeRight ? ScreenOrientation.LandscapeRight : ScreenOrientation.LandscapeLeft;
        }

        return requested == ScreenOrientation.PortraitUpsideDown ? ScreenOrientation.PortraitUpsideDown : ScreenOrientation.Portrait;
    }

    /// <summary>Back-end: the size of the drawing surface.</summary>
    public void ReportSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width != Width || height != Height)
        {
            Width = width;
            Height = height;
            Version++;
        }
    }

    /// <summary>Back-end: an orientation the device reports itself (null: derived from the size and the request).</summary>
    public void ReportOrientation(ScreenOrientation? orientation) => deviceOrientation = orientation;
}
