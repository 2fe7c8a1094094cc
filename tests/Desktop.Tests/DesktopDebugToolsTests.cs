/*
 * Checks that debug calls on the static D reach the attached world: lines and rays are drawn, the
 * on-screen console is cleared and break calls are logged. The constructor attaches the tools to a
 * world with a headless backend and a main camera; the tests then step frames and read the
 * polylines of the last one. D.enableLogging is static, so it is set to true before and after each
 * test, or the test that turns it off would affect others.
 */
using System.Numerics;
using Data;
using Desktop;
using Engine;
using Widgets;

namespace Tests;

public sealed class DesktopDebugToolsTests : IDisposable
{
    private readonly TestWorld t = new();
    private readonly HeadlessBackend backend = new(1280, 720);

    public DesktopDebugToolsTests()
    {
        D.enableLogging = true;
        t.World.AttachRenderer(backend);
        DesktopDebugTools.Attach(t.World);
        var cameraObject = t.World.CreateObject("MainCamera");
        cameraObject.Tag = RenderCamera.MainCameraTag;
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        // One test loads another scene and still needs this camera to see its lines.
        t.World.KeepAcrossLoads(cameraObject);
        var camera = cameraObject.AddComponent<RenderCamera>();
        camera.Orthographic = true;
        // Half the height of the view: 10 world units fill 720 pixels, so one unit is 72 pixels.
        camera.OrthographicSize = 5;
    }

    public void Dispose()
    {
        D.enableLogging = true;
        t.Dispose();
    }

    [Fact]
    public void Lines_and_rays_are_drawn_for_their_duration_and_a_line_without_one_for_one_frame()
    {
        var red = new Color(1, 0, 0);
        var green = new Color(0, 1, 0);
        var blue = new Color(0, 0, 1);
        D.DrawLine(new Vector3(-2, 0, 0), new Vector3(2, 0, 0), red, duration: 0.5f);
        D.DrawRay(new Vector3(0, -2, 0), new Vector3(0, 4, 0), green);
        t.World.Scenes.RegisterBuiltIn("Other", _ => { });
        // The red line and the green ray are requested before this load and must still be drawn
        // after it.
        t.World.Scenes.Load("Other");
        D.DrawLine(Vector3.Zero, Vector3.One, blue, duration: 0.2f);

        t.Frames(1);
        Assert.Equal(new[] { red, green, blue }, DrawnLineColours());
        var ray = backend.LastFrame.ToArray().Single(c => c.Source is Polyline && c.Color == green);
        // 4 units at 72 pixels each make 288; the range leaves a little room for the line's ends.
        Assert.InRange(ray.Bounds.Height, 280, 300); // 4 of the 10 world units of the screen's 720 pixels
        Assert.InRange(ray.Bounds.Width, 1.5f, 3f); // two pixels wide

        t.Frames(1);
        Assert.Equal(new[] { red, blue }, DrawnLineColours());

        // Blue's 0.2 s are now over, while red still has part of its 0.5 s left. The next 0.3 s
        // bring the total past 0.5 s and end red too.
        t.RunFor(0.25);
        Assert.Equal(new[] { red }, DrawnLineColours());

        t.RunFor(0.3);
        Assert.Empty(DrawnLineColours());
        // Expired lines are removed from the store, not merely left undrawn.
        Assert.Equal(0, t.World.GetSystem<DesktopDebugTools>()!.LineCount);
    }

    [Fact]
    public void Nothing_is_drawn_while_logging_is_off()
    {
        D.enableLogging = false;
        D.DrawLine(Vector3.Zero, Vector3.One, new Color(1, 0, 0), 1);

        t.Frames(1);

        Assert.Empty(DrawnLineColours());
    }

    [Fact]
    public void Clearing_the_developer_console_empties_the_on_screen_log_console()
    {
        var console = t.World.CreateObject("Console").AddComponent<ConsoleToScreen>();
        t.World.Log.Info("before the clear");
        Assert.Contains("before the clear", console.LogText);

        D.ClearDeveloperConsole();
        Assert.Equal("", console.LogText);
        t.World.Log.Info("after the clear");
        Assert.Equal("after the clear\n", console.LogText);
    }

    [Fact]
    public void Break_without_a_debugger_logs_and_the_program_goes_on()
    {
        // Under a debugger the expected messages would not be logged, so there is nothing to
        // check.
        if (System.Diagnostics.Debugger.IsAttached)
        {
            return;
        }

        D.Break();
        D.DebugBreak();

        Assert.Contains("D.Break: no debugger is attached; the program goes on", t.Texts);
        Assert.Contains("D.DebugBreak: no debugger is attached; the program goes on", t.Texts);
    }

    private Color[] DrawnLineColours() =>
        backend.LastFrame.ToArray().Where(c => c.Source is Polyline).Select(c => c.Color).ToArray();
}
