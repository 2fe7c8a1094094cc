using Data;
using Engine;

namespace Desktop;

/// <summary>
/// The desktop's stand-in for the host application's bridge class: registered with the world's host interop
/// under the host's class name, it answers the system's static calls. The user information comes from a
/// JSON file, read afresh at every request. <see cref="CloseZoltGame"/> ends the program after the current frame
/// with the exit code; the calls a desktop has no counterpart for say so in the log.
/// </summary>
public sealed class DesktopZoltBridge
{
    private readonly string userInfoFile;
    private readonly World world;

    public DesktopZoltBridge(string userInfoFile, IToastView toasts, World world)
    {
        this.userInfoFile = userInfoFile;
        Toasts = toasts;
        this.world = world;
    }

    /// <summary>Where toasts are shown; replace it to draw them on screen.</summary>
    public IToastView Toasts { get; set; }

    /// <summary>Makes a stand-in for <paramref name="options"/> and registers it with the world.</summary>
    public static DesktopZoltBridge Register(World world, DesktopOptions options)
    {
        var bridge = new DesktopZoltBridge(options.UserInfoFile, new LogToastView(world.Log), world);
        world.Host.RegisterClass(CommunicationBridge.HostBridgeClass, bridge);
        world.Host.RegisterClass(HostInterop.PlayerClass, new DesktopPlayer(new DesktopActivity(world.Log)));
        world.Log.Info("Desktop host: user information from " + options.UserInfoFile);
        return bridge;
    }

    /// <summary>The user-information JSON: the whole text of the file. A missing file fails the call.</summary>
    public string getGameNameAndUserInformation()
    {
        if (!File.Exists(userInfoFile))
        {
            throw new FileNotFoundException($"the user-information file '{userInfoFile}' does not exist", userInfoFile);
        }

        return File.ReadAllText(userInfoFile);
    }

    public void showToastFromZolt(string text) => Toasts.Show(text);

    /// <summary>Ends the program after the current frame, with <paramref name="exitCode"/> as the process's exit code.</summary>
    public void CloseZoltGame(int exitCode)
    {
        world.Log.Info($"Desktop host: CloseZoltGame({exitCode}): the program ends after this frame with exit code {exitCode}");
        world.Quit(exitCode);
    }

    /// <summary>The desktop has no message for the system: an empty text.</summary>
    public string getMessage()
    {
        world.Log.Info("Desktop host: getMessage: the desktop has no message; answered an empty text");
        return "";
    }

    public void ShareGame(int shareType) =>
        world.Log.Info($"Desktop host: ShareGame({shareType}): the desktop cannot share; nothing was shared");

    public void PreventScreenTime() =>
        world.Log.Info("Desktop host: PreventScreenTime: the desktop keeps no screen time; nothing changed");
}
