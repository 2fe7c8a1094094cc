using Engine;

namespace Desktop;

/// <summary>Shows a toast as one line of the engine log (until toasts are drawn on screen).</summary>
public sealed class LogToastView : IToastView
{
    private readonly EngineLog log;

    public LogToastView(EngineLog log) => this.log = log;

    public void Show(string text) => log.Info("Toast: " + text);
}
