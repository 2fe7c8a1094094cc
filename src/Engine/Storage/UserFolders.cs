namespace Engine;

/// <summary>
/// Where the user's own folders are, by the XDG base directory rules on Linux (and macOS), by the known
/// folders on Windows. An XDG variable counts only when it holds an absolute path, as the rules say.
/// </summary>
internal static class UserFolders
{
    /// <summary>The name of the program's subfolder in each user folder.</summary>
    public const string ApplicationFolder = "zolt-lobby";

    /// <summary>The user's configuration folder (<c>$XDG_CONFIG_HOME</c> or <c>~/.config</c>).</summary>
    public static string ConfigHome() => ConfigHome(Environment.GetEnvironmentVariable, Home(), OperatingSystem.IsWindows());

    /// <summary>The user's data folder (<c>$XDG_DATA_HOME</c> or <c>~/.local/share</c>).</summary>
    public static string DataHome() => DataHome(Environment.GetEnvironmentVariable, Home(), OperatingSystem.IsWindows());

    /// <summary>The user's cache folder (<c>$XDG_CACHE_HOME</c> or <c>~/.cache</c>).</summary>
    public static string CacheHome() => CacheHome(Environment.GetEnvironmentVariable, Home(), OperatingSystem.IsWindows());

    internal static string CacheHome(Func<string, string?> variable, string home, bool windows) =>
        FromVariable(variable, "XDG_CACHE_HOME")
        ?? (windows ? Known(Environment.SpecialFolder.LocalApplicationData, home) : Path.Combine(home, ".cache"));

    internal static string ConfigHome(Func<string, string?> variable, string home, bool windows) =>
        FromVariable(variable, "XDG_CONFIG_HOME")
        ?? (windows ? Known(Environment.SpecialFolder.ApplicationData, home) : Path.Combine(home, ".config"));

    internal static string DataHome(Func<string, string?> variable, string home, bool windows) =>
        FromVariable(variable, "XDG_DATA_HOME")
        ?? (windows ? Known(Environment.SpecialFolder.LocalApplicationData, home) : Path.Combine(home, ".local", "share"));

    private static string? FromVariable(Func<string, string?> variable, string name)
    {
        string? value = variable(name);
        return !string.IsNullOrEmpty(value) && Path.IsPathFullyQualified(value) ? value : null;
    }

    private static string Known(Environment.SpecialFolder folder, string home)
    {
        string path = Environment.GetFolderPath(folder);
        return path.Length > 0 ? path : home;
    }

    private static string Home()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length == 0)
        {
            home = Environment.GetEnvironmentVariable("HOME") ?? "";
        }

        return home.Length > 0 ? home : Path.GetTempPath();
    }
}
