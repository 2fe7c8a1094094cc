using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The desktop window: opens it, clears it each frame around the world's frame and tells when the user
/// closed it. The window library's own log lines are routed into the engine log.
/// </summary>
public sealed unsafe class RaylibWindow : IDisposable
{
    private static EngineLog? routedLog;
    private bool open;

    public RaylibWindow(EngineLog log)
    {
        routedLog = log;
        Raylib_cs.Raylib.SetTraceLogCallback(&RouteLog);
    }

    public bool IsOpen => open;

    public Color ClearColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    public void Open(int width, int height, string title, int targetFrameRate)
    {
        Raylib_cs.Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.InitWindow(width, height, title);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        Raylib_cs.Raylib.SetTargetFPS(targetFrameRate);
        open = Raylib_cs.Raylib.IsWindowReady();
    }

    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested => open && Raylib_cs.Raylib.WindowShouldClose();

    public void BeginFrame()
    {
        Raylib_cs.Raylib.BeginDrawing();
        var c = ClearColor.ToColor32();
        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, c.A));
    }

    public void EndFrame() => Raylib_cs.Raylib.EndDrawing();

    public void Dispose()
    {
        if (open)
        {
            Raylib_cs.Raylib.CloseWindow();
            open = false;
        }
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void RouteLog(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        var log = routedLog;
        if (log is null)
        {
            return;
        }

        switch ((TraceLogLevel)level)
        {
            case TraceLogLevel.Error or TraceLogLevel.Fatal:
                log.Error("[window] " + message);
                break;
            case TraceLogLevel.Warning:
                log.Warning("[window] " + message);
                break;
            case TraceLogLevel.Info:
                log.Info("[window] " + message);
                break;
        }
    }
}
