using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Data;

/// <summary>
/// The switchable logging facade: the engine log's operations, each passed through the one switch
/// <see cref="enableLogging"/> at call time. While it is off nothing is written, queued or replayed later.
/// The assertion operations take their arguments and do nothing, whatever the switch says. The engine log
/// keeps no context object, so a context given here is accepted and not used. Without a running world
/// nothing is written.
/// </summary>
public static class D
{
    /// <summary>
    /// The process-wide logging switch: true from the start of the process, kept in memory only. The
    /// user-information intake sets it (on exactly in test mode); hosted games may set it. A plain flag,
    /// read on the caller's thread at each call.
    /// </summary>
    public static bool enableLogging = true;

    public static void Log(object message) => LogIfEnabled()?.Info(message);

    public static void Log(object message, SceneObject context) => LogIfEnabled()?.Info(message);

    public static void LogFormat(string format, params object[] args) => LogIfEnabled()?.Info(Format(format, args));

    public static void LogFormat(SceneObject context, string format, params object[] args) =>
        LogIfEnabled()?.Info(Format(format, args));

    public static void LogWarning(object message) => LogIfEnabled()?.Warning(message);

    public static void LogWarning(object message, SceneObject context) => LogIfEnabled()?.Warning(message);

    public static void LogWarningFormat(string format, params object[] args) =>
        LogIfEnabled()?.Warning(Format(format, args));

    public static void LogWarningFormat(SceneObject context, string format, params object[] args) =>
        LogIfEnabled()?.Warning(Format(format, args));

    public static void LogError(object message) => LogIfEnabled()?.Error(message);

    public static void LogError(object message, SceneObject context) => LogIfEnabled()?.Error(message);

    public static void LogErrorFormat(string format, params object[] args) => LogIfEnabled()?.Error(Format(format, args));

    public static void LogErrorFormat(SceneObject context, string format, params object[] args) =>
        LogIfEnabled()?.Error(Format(format, args));

    public static void LogException(Exception exception) => LogIfEnabled()?.Exception(exception);

    public static void LogException(Exception exception, SceneObject context) => LogIfEnabled()?.Exception(exception);

    public static void LogAssertion(object message)
    {
    }

    public static void LogAssertion(object message, SceneObject context)
    {
    }

    public static void LogAssertionFormat(string format, params object[] args)
    {
    }

    public static void LogAssertionFormat(SceneObject context, string format, params object[] args)
    {
    }

    public static void Assert(bool condition)
    {
    }

    public static void Assert(bool condition, SceneObject context)
    {
    }

    public static void Assert(bool condition, object message)
    {
    }

    public static void Assert(bool condition, string message)
    {
    }

    public static void Assert(bool condition, object message, SceneObject context)
    {
    }

    public static void Assert(bool condition, string message, SceneObject context)
    {
    }

    public static void AssertFormat(bool condition, string format, params object[] args)
    {
    }

    public static void AssertFormat(bool condition, SceneObject context, string format, params object[] args)
    {
    }

    public static void DrawLine(Vector3 start, Vector3 end, Color color = default, float duration = 0f, bool depthTest = true)
    {
        if (enableLogging)
        {
            Tools()?.DrawLine(start, end, color, duration, depthTest);
        }
    }

    public static void DrawRay(Vector3 start, Vector3 dir, Color color = default, float duration = 0f, bool depthTest = true)
    {
        if (enableLogging)
        {
            Tools()?.DrawLine(start, start + dir, color, duration, depthTest);
        }
    }

    public static void Break() => Stop(static tools => tools.Pause());

    public static void DebugBreak() => Stop(static tools => tools.BreakIntoDebugger());

    public static void ClearDeveloperConsole()
    {
        if (enableLogging)
        {
            Tools()?.ClearDeveloperConsole();
        }
    }

    /// <summary>The engine log when the switch is on and a world runs; otherwise null, and nothing is written.</summary>
    private static EngineLog? LogIfEnabled() => enableLogging && World.HasCurrent ? World.Current.Log : null;

    private static IDebugTools? Tools() => World.HasCurrent ? World.Current.GetSystem<IDebugTools>() : null;

    /// <summary>A break through the platform's debugging aids, or into an attached debugger without them.</summary>
    private static void Stop(Action<IDebugTools> withTools)
    {
        if (!enableLogging)
        {
            return;
        }

        if (Tools() is { } tools)
        {
            withTools(tools);
        }
        else if (Debugger.IsAttached)
        {
            Debugger.Break();
        }
    }

    private static string Format(string format, object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
