using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Whether a window can open at all, asked before the window library starts: on Linux the window library
/// draws through X11 only, and when it cannot reach a display it does not fail cleanly. So the check opens
/// (and at once closes) a connection to the display that <c>DISPLAY</c> names, through the system's X11
/// client library, exactly as the window library would.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>True when a window can open; otherwise false with the reason.</summary>
    public static bool CanOpenWindow(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }

        nint connection;
        try
        {
            connection = XOpenDisplay(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 client library is missing (" + e.Message + ")";
            return false;
        }

        if (connection == 0)
        {
            reason = $"the display '{display}' cannot be opened";
            return false;
        }

        _ = XCloseDisplay(connection);
        return true;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
