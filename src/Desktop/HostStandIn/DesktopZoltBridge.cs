using System.Text.Json;
using System.Text.Json.Nodes;
using Data;
using Engine;

namespace Desktop;

/// <summary>
/// The desktop's stand-in for the host application's bridge class: registered with the world's host interop
/// under the host's class name, it answers the system's static calls. The user information comes from a
/// JSON file, read afresh at every request. The calls a desktop has no counterpart for say so in the log.
/// </summary>
public sealed class DesktopZoltBridge
{
    private readonly string userInfoFile;

    public DesktopZoltBridge(string userInfoFile, IToastView toasts)
    {
        this.userInfoFile = userInfoFile;
        Toasts = toasts;
    }

    /// <summary>Where toasts are shown; replace it to draw them on screen.</summary>
    public IToastView Toasts { get; set; }

    /// <summary>What the host does with the exit code of <see cref="CloseZoltGame"/>: the desktop program ends
    /// after the current frame with it as the process exit code.</summary>
    public Action<int>? Close { get; set; }

    /// <summary>Where the calls a desktop has no counterpart for say so.</summary>
    public EngineLog? Log { get; set; }

    /// <summary>The game the host starts, in place of the file's <c>gameName</c>; null keeps the file's.</summary>
    public string? GameOverride { get; set; }

    /// <summary>Makes a stand-in for <paramref name="options"/> and registers it with the world.</summary>
    public static DesktopZoltBridge Register(World world, DesktopOptions options)
    {
        var bridge = new DesktopZoltBridge(options.UserInfoFile, new ScreenToastView(world))
        {
            Close = code => world.Quit(code),
            GameOverride = options.GoinGame,
            Log = world.Log,
        };
        world.Host.RegisterClass(CommunicationBridge.HostBridgeClass, bridge);
        world.Host.RegisterClass(HostInterop.PlayerClass, new DesktopPlayer(new DesktopActivity(world.Log)));
        world.Log.Info("Desktop host: user information from " + LogText.Escape(options.UserInfoFile));
        return bridge;
    }

    /// <summary>The user-information JSON: the whole text of the file, with <see cref="GameOverride"/> as its
    /// game when that is set and the text is a JSON object (any other text goes over unchanged, for the system
    /// to judge). A missing file fails the call.</summary>
    public string getGameNameAndUserInformation()
    {
        if (!File.Exists(userInfoFile))
        {
            throw new FileNotFoundException($"the user-information file '{LogText.Escape(userInfoFile)}' does not exist", userInfoFile);
        }

        string text = File.ReadAllText(userInfoFile);
        if (GameOverride is null || ParseRecord(text) is not { } record)
        {
            return text;
        }

        record["gameName"] = GameOverride;
        return record.ToJsonString();
    }

    /// <summary>The file's JSON object; null for any other text, which goes to the system as it stands.</summary>
    private static JsonObject? ParseRecord(string text)
    {
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The system hands control back with <paramref name="exitCode"/>.</summary>
    public void CloseZoltGame(int exitCode)
    {
        Toasts.Show("CloseZoltGame " + exitCode);
        Close?.Invoke(exitCode);
    }

    public void showToastFromZolt(string text) => Toasts.Show(text);

    /// <summary>The desktop has no message for the system: an empty text.</summary>
    public string getMessage()
    {
        Log?.Info("Desktop host: getMessage: the desktop has no message; answered an empty text");
        return "";
    }

    public void ShareGame(int shareType) =>
        Log?.Info($"Desktop host: ShareGame({shareType}): the desktop cannot share; nothing was shared");

    public void PreventScreenTime() =>
        Log?.Info("Desktop host: PreventScreenTime: the desktop keeps no screen time; nothing changed");
}
