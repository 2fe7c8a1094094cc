/*
 * Turns the command line into one settings object that the desktop program reads at start-up.
 * Parse walks the arguments once, left to right, and writes what it finds over the defaults held
 * by the properties, whose setters are private, so outside code cannot assign them afterwards.
 * Small helpers check numbers, files and camera values as they are met; the one rule that joins
 * two options is checked after the walk. A refused value is reported as an ArgumentException,
 * which DesktopHost.Run prints with the usage text before it returns 2.
 */
using System.Globalization;
using Engine;

namespace Desktop;

/// <summary>Command-line options of the desktop program.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// Printed to standard output for --help and to standard error after a refused command line.
    /// The defaults quoted here are repeated by hand from the property initialisers and the option
    /// names from the switch in Parse, so a change to one needs the other.
    /// </summary>
    public const string Usage = """
        usage: ZoltLobby [options]
          --headless            run without a window
          --frames N            stop after N frames (0: run until closed)
          --size WxH            window size (default 1280x720)
          --fps N               target frame rate (default 60)
          --scene NAME          first built-in scene to load (default Lobby; Demo shows the platform's drawing)
          --user-info FILE      the host's user-information JSON (default: user-info.json beside the program)
          --file-root URL       the content file server's root (default: the embedded server on 127.0.0.1,
                                serving the folder "fileserver" beside the program at its root and under
                                /test/ and /release/). The lobby reads URL/test/ when the user information's
                                APITest is "0" (the test servers) and URL/release/ otherwise, then
                                <game>/<platform>/Version.txt and <game>.zip (<platform>: Linux, Windows
                                or OSX, the system the program runs on)
          --goin GAME           launch GAME as the host's GoinScene does, with the user information above
          --launcher URL        open the developer launcher in place of the host's hand-over: it signs in to
                                the test API server at URL (http://HOST:PORT) with the player settings
                                launcher.testMobile and launcher.registerEquipment (both required), lists
                                the server's games in a picker, and its button "Go" launches the picked game
          --font PATH           a .ttf or .otf font to draw text with, before the system's
          --screenshot PATH     save the last frame as a PNG file (needs --frames; window only)
          --camera NAME|FOLDER  the camera: a device named by --list-cameras, or a folder of PNG and JPEG
                                images played in name order (default: the first webcam, else the sample
                                camera of photos)
          --list-cameras        list the cameras and end
          --help                show this text
        """;

    public bool Headless { get; private set; }

    /// <summary>
    /// 0 means no limit: both main loops test for a value of 0 or less before they compare the
    /// frame count.
    /// </summary>
    public long MaxFrames { get; private set; }

    /// <summary>
    /// Also the size of the back-end used without a window, so --size matters under --headless too.
    /// </summary>
    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    /// <summary>
    /// 0 is accepted; without a window FramePacer then does not sleep between frames.
    /// </summary>
    public int TargetFrameRate { get; private set; } = 60;

    public string FirstScene { get; private set; } = "Lobby";

    /// <summary>The content file server's root, or null for the embedded server.</summary>
    public string? FileRoot { get; private set; }

    /// <summary>The test API server the developer launcher signs in to (<c>--launcher</c>), or null.</summary>
    public Uri? LauncherApiServer { get; private set; }

    /// <summary>The game to launch through the host's GoinScene, or null.</summary>
    public string? GoinGame { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>The user-information JSON the desktop host hands over (a full path).</summary>
    public string UserInfoFile { get; private set; } = Path.Combine(AppContext.BaseDirectory, "user-info.json");

    /// <summary>
    /// Full paths in the order given. --font adds to this list at each use, while other repeated
    /// options keep their last value.
    /// </summary>
    public List<string> Fonts { get; } = new();

    public string? ScreenshotPath { get; private set; }

    /// <summary>The camera asked for: a device name, or a folder of images (a full path); null for the default.</summary>
    public string? Camera { get; private set; }

    public bool ListCameras { get; private set; }

    /// <summary>
    /// Starts from the defaults, so an empty list gives a valid result. The walk does not stop at
    /// --help: a bad option after it still throws, and the error is shown instead of the help.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            // Moves i onto the value, so the loop's own step then passes over it. When no value is
            // left, i has not moved and args[i] still names the option in the message.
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
                    // "1280x720" splits into two parts; "1280" gives one and "1x2x3" three, both
                    // refused. "x720" gives two, but its empty first part is refused by ParseInt.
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
                case "--launcher":
                    string api = Next();
                    if (!Uri.TryCreate(api, UriKind.Absolute, out var apiServer) || apiServer.Scheme != Uri.UriSchemeHttp || apiServer.AbsolutePath != "/")
                    {
                        throw new ArgumentException($"--launcher takes the test API server as http://HOST:PORT, not '{api}'");
                    }

                    o.LauncherApiServer = apiServer;
                    // Shares FirstScene with --scene, so the later of the two options decides
                    // which scene loads first.
                    o.FirstScene = "Launcher";
                    break;
                case "--goin":
                    o.GoinGame = Next();
                    break;
                case "--camera":
                    o.Camera = CameraValue(Next());
                    break;
                case "--list-cameras":
                    o.ListCameras = true;
                    break;
                case "--help" or "-h":
                    o.ShowHelp = true;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{args[i]}'");
            }
        }

        // Checked after the loop because --frames may stand before or after --screenshot. The
        // window loop asks for the picture at frame MaxFrames - 1: with 10 that is frame 9, with 0
        // it would be -1, which the count never reaches.
        if (o.ScreenshotPath is not null && o.MaxFrames <= 0)
        {
            throw new ArgumentException("--screenshot needs --frames N (the frame to save)");
        }

        return o;
    }

    /// <summary>A value that reads as a path (it has a folder separator, or names a folder) must be an existing folder.</summary>
    private static string CameraValue(string value)
    {
        if (value.Length == 0)
        {
            throw new ArgumentException("--camera takes a camera name or a folder, not an empty text");
        }

        // Decided by the text alone: "photos" is a device name even if such a folder exists, while
        // "./photos" is a folder.
        bool looksLikePath = value.Contains('/') || value.Contains(Path.DirectorySeparatorChar) || value is "." or "..";
        if (!looksLikePath)
        {
            return value;
        }

        string full = Path.GetFullPath(value);
        return Directory.Exists(full) ? full : throw new ArgumentException($"--camera: the folder '{LogText.Escape(full)}' does not exist");
    }

    /// <summary>The full path of a file an option names, refused at start-up when it cannot be read.</summary>
    private static string ReadableFile(string path, string option)
    {
        string full = Path.GetFullPath(path);
        try
        {
            // Opened only to prove that it can be read, and closed on return. Sharing for read and
            // write lets the check pass while another program has the file open for writing.
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Opening a folder as a file raises the same UnauthorizedAccessException as a missing
            // permission, so Directory.Exists tells the two apart.
            string why = e switch
            {
                FileNotFoundException or DirectoryNotFoundException => "does not exist",
                UnauthorizedAccessException when Directory.Exists(full) => "is a folder",
                _ => "cannot be read: " + e.Message,
            };
            throw new ArgumentException($"{option}: the file '{full}' {why}");
        }
    }

    /// <summary>
    /// The invariant culture keeps the result independent of the system's language settings. "+5"
    /// gives 5; "-1" parses but fails the range test; "1.5", an empty text and a number too large
    /// for a long do not parse. All end in the same message.
    /// </summary>
    private static long ParseInt(string text, string option) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) && v >= 0
            ? v
            : throw new ArgumentException($"{option} takes a whole number, not '{text}'");
}
