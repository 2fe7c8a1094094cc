using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The engine log. Every line goes to the console (unless <see cref="WriteToConsole"/> is off) and to the
/// in-memory list <see cref="Lines"/> while it is captured; <see cref="MessageLogged"/> is raised for every
/// line logged on the main thread, on that thread. Safe to call from any thread. On the console every line is
/// one line: the control characters of its text are written out (<see cref="LogText.Escape"/>), so a text
/// from outside that reached a log line unescaped still cannot forge a line of its own.
/// </summary>
public sealed class EngineLog
{
    private readonly ConcurrentQueue<LogLine> captured = new();
    private readonly Func<bool> isMainThread;
    private readonly object consoleLock = new();
    private readonly TextWriter? output;
    private readonly TextWriter? errors;

    /// <param name="isMainThread">Tells whether the caller is on the main thread; always true when left out.</param>
    /// <param name="output">Where info lines go in place of standard output (tests read it).</param>
    /// <param name="errors">Where the other lines go in place of standard error.</param>
    public EngineLog(Func<bool>? isMainThread = null, TextWriter? output = null, TextWriter? errors = null)
    {
        this.isMainThread = isMainThread ?? (() => true);
        this.output = output;
        this.errors = errors;
    }

    /// <summary>Raised for every line logged on the main thread: text, stack trace, kind.</summary>
    public event Action<string, string, LogKind>? MessageLogged;

    /// <summary>Whether lines are also written to standard output / standard error.</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>Whether lines are kept in <see cref="Lines"/> (tests assert exact texts through it).</summary>
    public bool Capture { get; set; } = true;

    /// <summary>Upper bound of captured lines; the oldest are dropped beyond it.</summary>
    public int CaptureLimit { get; set; } = 20_000;

    public IReadOnlyList<LogLine> Lines => captured.ToArray();

    /// <summary>The texts of the captured lines, oldest first.</summary>
    public IReadOnlyList<string> Texts => captured.Select(l => l.Text).ToArray();

    public void Info(object? message) => Write(LogKind.Info, message?.ToString() ?? "Null", "");

    public void Warning(object? message) => Write(LogKind.Warning, message?.ToString() ?? "Null", "");

    public void Error(object? message) => Write(LogKind.Error, message?.ToString() ?? "Null", "");

    public void Exception(Exception exception) =>
        Write(LogKind.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "");

    public void ClearCaptured() => captured.Clear();

    public void Write(LogKind kind, string text, string stackTrace)
    {
        bool main = isMainThread();
        if (Capture)
        {
            captured.Enqueue(new LogLine(kind, text, stackTrace, main));
            while (captured.Count > CaptureLimit && captured.TryDequeue(out _))
            {
            }
        }

        if (WriteToConsole)
        {
            lock (consoleLock)
            {
                var writer = kind == LogKind.Info ? output ?? Console.Out : errors ?? Console.Error;
                string line = LogText.Escape(text);
                writer.WriteLine(kind == LogKind.Info ? line : $"[{kind}] {line}");
                if (kind == LogKind.Exception && stackTrace.Length > 0)
                {
                    writer.WriteLine(stackTrace);
                }
            }
        }

        if (main)
        {
            var handlers = MessageLogged;
            if (handlers is null)
            {
                return;
            }

            foreach (Action<string, string, LogKind> handler in handlers.GetInvocationList())
            {
                try
                {
                    handler(text, stackTrace, kind);
                }
                catch (Exception e) when (kind != LogKind.Exception)
                {
                    // A failing listener must not take the log down; report it once, without recursing on it.
                    Write(LogKind.Exception, $"{e.GetType().Name}: {e.Message}", e.StackTrace ?? "");
                }
                catch (Exception)
                {
                    // Swallowed: a listener that throws on an exception line would otherwise recurse forever.
                }
            }
        }
    }
}
