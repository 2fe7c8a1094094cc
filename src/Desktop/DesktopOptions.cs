using System.Globalization;

namespace Desktop;

/// <summary>Command-line options of the desktop program.</summary>
public sealed class DesktopOptions
{
    public const string Usage = """
        usage: ZoltLobby [options]
          --headless            run without a window
          --frames N            stop after N frames (0: run until closed)
          --size WxH            window size (default 1280x720)
          --fps N               target frame rate (default 60)
          --scene NAME          first built-in scene to load (default Lobby; Demo shows the platform's drawing)
          --user-info FILE      the host's user-information JSON (default: user-info.json beside the program)
          --file-root URL       the content file server's root (default: the embedded server on 127.0.0.1,
                                serving the folder "fileserver" beside the program)
          --goin GAME           launch GAME as the host's GoinScene does, with the user information above
          --font PATH           a .ttf or .otf font to draw text with, before the system's
          --screenshot PATH     save the last frame as a PNG file (needs --frames; window only)
          --help                show this text
        """;

    public bool Headless { get; private set; }

    public long MaxFrames { get; private set; }

    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public int TargetFrameRate { get; private set; } = 60;

    public string FirstScene { get; private set; } = "Lobby";

    /// <summary>The content file server's root, or null for the embedded server.</summary>
    public string? FileRoot { get; private set; }

    /// <summary>The game to launch through the host's GoinScene, or null.</summary>
    public string? GoinGame { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>The user-information JSON the desktop host hands over (a full path).</summary>
    public string UserInfoFile { get; private set; } = Path.Combine(AppContext.BaseDirectory, "user-info.json");

    public List<string> Fonts { get; } = new();

    public string? ScreenshotPath { get; private set; }

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"option {args[i]} needs a value");
            switch (args[i])
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    o.MaxFrames = ParseInt(Next(), "--frames");
                    break;
                case "--fps":
                    o.TargetFrameRate = (int)ParseInt(Next(), "--fps");
                    break;
                case "--scene":
                    o.FirstScene = Next();
                    break;
                case "--font":
                    o.Fonts.Add(ReadableFile(Next(), "--font"));
                    break;
                case "--screenshot":
                    o.ScreenshotPath = Path.GetFullPath(Next());
                    break;
                case "--size":
                    var parts = Next().Split('x');
                    if (parts.Length != 2)
                    {
                        throw new ArgumentException("--size takes WIDTHxHEIGHT, for example 1280x720");
                    }

                    o.Width = (int)ParseInt(parts[0], "--size");
                    o.Height = (int)ParseInt(parts[1], "--size");
                    break;
                case "--user-info":
                    o.UserInfoFile = ReadableFile(Next(), "--user-info");
                    break;
                case "--file-root":
                    o.FileRoot = Next();
                    if (!Uri.TryCreate(o.FileRoot, UriKind.Absolute, out _))
                    {
                        throw new ArgumentException($"--file-root takes an absolute address, not '{o.FileRoot}'");
                    }

                    break;
                case "--goin":
                    o.GoinGame = Next();
                    break;
                case "--help" or "-h":
                    o.ShowHelp = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }

        if (o.ScreenshotPath is not null && o.MaxFrames <= 0)
        {
            throw new ArgumentException("--screenshot needs --frames N (the frame to save)");
        }

        return o;
    }

    /// <summary>The full path of a file an option names, refused at start-up when it cannot be read.</summary>
    private static string ReadableFile(string path, string option)
    {
        string full = Path.GetFullPath(path);
        try
        {
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string why = e switch
            {
                FileNotFoundException or DirectoryNotFoundException => "does not exist",
                UnauthorizedAccessException when Directory.Exists(full) => "is a folder",
                _ => "cannot be read: " + e.Message,
            };
            throw new ArgumentException($"{option}: the file '{full}' {why}");
        }
    }

    private static long ParseInt(string text, string option) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) && v >= 0
            ? v
            : throw new ArgumentException($"{option} takes a whole number, not '{text}'");
}
