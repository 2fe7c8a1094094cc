using System.Diagnostics;
using System.Numerics;
using Data;
using Engine;
using Widgets;

namespace Desktop;

/// <summary>
/// The desktop's debugging aids behind <see cref="D"/>: each debug line is a <see cref="Polyline"/> on an
/// object kept across scene loads, drawn by the render cameras that see the default layer, two pixels wide
/// under an orthographic main camera, for its duration of game time (0: the one frame after the call); the
/// depth test is not applied. Both breaks stop in an attached debugger and without one write a log line and
/// go on. Clearing the developer console empties every on-screen log console (<see cref="ConsoleToScreen"/>).
/// </summary>
public sealed class DesktopDebugTools : IDebugTools
{
    /// <summary>The name of the kept object that carries the lines.</summary>
    public const string LinesObjectName = "DebugLines";

    private const float FallbackWidth = 0.02f;
    private readonly World world;
    private readonly List<(Polyline Line, double Until)> lines = new();
    private SceneObject? holder;

    public DesktopDebugTools(World world)
    {
        this.world = world;
    }

    /// <summary>Lines drawn now.</summary>
    public int LineCount => lines.Count;

    /// <summary>Adds the aids to <paramref name="world"/> (once).</summary>
    public static DesktopDebugTools Attach(World world) => world.GetOrAddSystem(() => new DesktopDebugTools(world));

    public void DrawLine(Vector3 start, Vector3 end, Color color, float duration, bool depthTest)
    {
        if (holder is null || holder.IsDestroyed)
        {
            holder = world.CreateObject(LinesObjectName);
            world.KeepAcrossLoads(holder);
            lines.Clear();
        }

        var line = world.CreateObject("DebugLine").AddComponent<Polyline>();
        line.SceneObject.Transform.SetParent(holder.Transform);
        line.SetPoints([start, end]);
        line.Color = color;
        line.Width = Width();
        // Kept through the frame that follows the call, and for the duration after it.
        lines.Add((line, world.Time.SinceStart + Math.Max(0, duration)));
    }

    public void Pause() => Break("D.Break");

    public void BreakIntoDebugger() => Break("D.DebugBreak");

    public void ClearDeveloperConsole()
    {
        foreach (var console in world.FindComponents<ConsoleToScreen>(includeInactive: true))
        {
            console.Clear();
        }
    }

    public void Run(World world, FramePhase phase)
    {
        if (phase != FramePhase.EndOfFrame || lines.Count == 0)
        {
            return;
        }

        // A line lives through at least one drawn frame: it goes at the end of the first frame past its time.
        double now = world.Time.SinceStart;
        for (int i = lines.Count - 1; i >= 0; i--)
        {
            var (line, until) = lines[i];
            if (line.IsDestroyed || now >= until)
            {
                world.Destroy(line.SceneObject);
                lines.RemoveAt(i);
            }
        }
    }

    private float Width()
    {
        var camera = RenderCamera.Main(world);
        return camera is { Orthographic: true } && world.Screen.Height > 0
            ? 2 * (2 * camera.OrthographicSize / world.Screen.Height)
            : FallbackWidth;
    }

    private void Break(string what)
    {
        if (Debugger.IsAttached)
        {
            Debugger.Break();
            return;
        }

        world.Log.Info(what + ": no debugger is attached; the program goes on");
    }
}
