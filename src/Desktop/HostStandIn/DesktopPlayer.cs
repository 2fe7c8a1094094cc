namespace Desktop;

/// <summary>The desktop's stand-in for the host's player class: it publishes the current activity.</summary>
public sealed class DesktopPlayer
{
    public DesktopPlayer(DesktopActivity activity) => currentActivity = activity;

    public DesktopActivity currentActivity { get; }
}
