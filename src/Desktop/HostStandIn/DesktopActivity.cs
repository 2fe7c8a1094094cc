using Engine;

namespace Desktop;

/// <summary>The desktop's stand-in for the host's current activity.</summary>
public sealed class DesktopActivity
{
    private readonly EngineLog log;

    public DesktopActivity(EngineLog log) => this.log = log;

    /// <summary>The desktop has no activity to end: a log line, and the program runs on.</summary>
    public void QuitFun() => log.Info("Desktop host: QuitFun: the desktop has no activity to end; the program runs on");
}
