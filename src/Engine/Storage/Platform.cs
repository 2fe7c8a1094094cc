using System.Runtime.InteropServices;

namespace Engine;

/// <summary>The kinds of system the program can run on. The last three are only named: their content folders
/// have names that game content and path helpers use, but <see cref="Platform.Detect"/> never reports them.</summary>
public enum PlatformKind
{
    Other,
    Linux,
    Windows,
    MacOS,
    Android,
    IPhone,
    WebGL,
    WindowsStore,
}

/// <summary>
/// The system the program runs on: its kind and the name that picks the platform's folder of downloadable
/// content ("Linux", "Windows", "OSX"). <see cref="Detect"/> reads the running system; tests can make one
/// of any kind.
/// </summary>
public sealed class Platform
{
    public Platform(PlatformKind kind)
    {
        Kind = kind;
    }

    public PlatformKind Kind { get; }

    /// <summary>The platform folder's name: "Linux", "Windows", "OSX", "Android", "iOS", "WebGL", "WSAPlayer",
    /// or "Other".</summary>
    public string Name => NameOf(Kind);

    public bool IsAndroid => Kind == PlatformKind.Android;

    public bool IsDesktop => Kind is PlatformKind.Linux or PlatformKind.Windows or PlatformKind.MacOS;

    /// <summary>The running system.</summary>
    public static Platform Detect() => new(DetectKind());

    public static string NameOf(PlatformKind kind) => kind switch
    {
        PlatformKind.Linux => "Linux",
        PlatformKind.Windows => "Windows",
        PlatformKind.MacOS => "OSX",
        PlatformKind.Android => "Android",
        PlatformKind.IPhone => "iOS",
        PlatformKind.WebGL => "WebGL",
        PlatformKind.WindowsStore => "WSAPlayer",
        _ => "Other",
    };

    public override string ToString() => Name;

    private static PlatformKind DetectKind()
    {
        if (OperatingSystem.IsAndroid())
        {
            return PlatformKind.Android;
        }

        if (OperatingSystem.IsWindows())
        {
            return PlatformKind.Windows;
        }

        if (OperatingSystem.IsMacOS())
        {
            return PlatformKind.MacOS;
        }

        return RuntimeInformation.IsOSPlatform(OSPlatform.Linux) ? PlatformKind.Linux : PlatformKind.Other;
    }
}
