/*
 * Checks the immediate-mode GUI: when it may be called, where its controls draw and how a button
 * counts clicks. GuiHook is a component whose OnGuiPass hands the world's Gui to a delegate, so
 * each test writes its controls as a lambda and then runs frames. Tests that look at drawing use a
 * UiScene and read the draw commands of the back end's last frame.
 */
using System.Numerics;
using Engine;

namespace Tests.Gui;

public class ImmediateGuiTests
{
    [Fact]
    public void Calls_outside_the_gui_pass_are_refused()
    {
        using var t = new TestWorld();
        var e = Assert.Throws<InvalidOperationException>(() => t.World.Gui.Label(new Rect(0, 0, 10, 10), "x"));
        Assert.Contains("GUI pass", e.Message);
    }

    [Fact]
    public void The_gui_runs_in_its_pass_without_a_renderer_too()
    {
        using var t = new TestWorld();
        var gui = t.World.CreateObject("gui").AddComponent<GuiHook>();
        gui.Draw = g => g.BeginArea(new Rect(0, 0, 100, 100));
        // Delegates joined by += run in the order they were added, so the three calls form one
        // complete area in each pass.
        gui.Draw += g => g.LayoutLabel("hello");
        gui.Draw += g => g.EndArea();

        t.Frames(3);

        Assert.Equal(3, gui.Passes);
        Assert.Empty(t.Texts);
    }

    [Fact]
    public void Boxes_and_labels_draw_their_style_tinted_by_the_gui_colour()
    {
        using var ui = new UiScene();
        var style = new GuiStyle { Background = Color.White, TextColor = Color.Yellow, FontSize = 20, Alignment = TextAlignment.MiddleCenter };
        Gui(ui, g =>
        {
            // The GUI colour multiplies the style's colours and holds until it is set again:
            // yellow text times (0, 0, 0, 0.5) gives half-transparent black.
            g.Color = new Color(0, 0, 0, 0.5f);
            g.Box(new Rect(10, 20, 100, 40), "盒子", style);
            g.Color = Color.White;
            // Without a background a label draws no quad, which is why one quad is expected in the
            // frame.
            g.Label(new Rect(10, 100, 100, 40), "ab", new GuiStyle(style) { Background = null });
        });

        ui.Frame();
        var frame = ui.Backend.LastFrame.ToArray();

        var box = frame.Single(c => c.Kind == DrawKind.Quad);
        Assert.Equal(new Rect(10, 20, 100, 40), box.Bounds);
        Assert.Equal(new Color(0, 0, 0, 0.5f), box.Color);
        var texts = frame.Where(c => c.Kind == DrawKind.Text).ToArray();
        Assert.Equal(2, texts.Length);
        Assert.Equal(new Color(0, 0, 0, 0.5f), texts[0].Color);
        Assert.Equal(Color.Yellow, texts[1].Color);
        Assert.Equal(new Vector2(40, 28), texts[0].A);   // 40 wide (two wide characters) and 24 high, centred
        // "ab" is 20 wide and 24 high: x = 10 + (100 - 20) / 2 = 50 and y = 100 + (40 - 24) / 2 =
        // 108.
        Assert.Equal(new Vector2(50, 108), texts[1].A);
    }

    [Fact]
    public void Layout_controls_stack_down_a_column_and_across_a_row()
    {
        using var ui = new UiScene();
        Gui(ui, g =>
        {
            g.BeginArea(new Rect(10, 10, 200, 300));
            g.LayoutLabel("one");
            g.BeginHorizontal();
            g.LayoutLabel("ab");
            g.LayoutLabel("cd");
            g.EndHorizontal();
            // The next label starts at 10 + 22.8 + 22.8 + 10 = 65.6, and its padding puts the text
            // at 67.6.
            g.Space(10);
            g.LayoutLabel("three");
            g.EndArea();
        });

        ui.Frame();

        // Label height: 14 * 1.2 + 2 * 2 padding = 20.8; rows are 2 apart; "ab" is 14 wide plus padding.
        Assert.Equal([new(12, 12), new(12, 34.8f), new(32, 34.8f), new(12, 67.6f)], TextOrigins(ui));
        Assert.All(ui.Backend.LastFrame.ToArray().Where(c => c.Kind == DrawKind.Text), c => Assert.Equal(new Rect(10, 10, 200, 300), c.Clip));
    }

    [Fact]
    public void A_scroll_view_clamps_to_its_content_and_draws_it_shifted_and_clipped()
    {
        using var ui = new UiScene();
        // An infinite offset asks for the end of the content. The test never stores the returned
        // value, so each frame asks for the end anew.
        var scroll = new Vector2(0, float.PositiveInfinity);
        var returned = new List<float>();
        Gui(ui, g =>
        {
            g.BeginArea(new Rect(0, 0, 200, 100));
            returned.Add(g.BeginScrollView(scroll, showScrollBars: false).Y);
            for (int i = 0; i < 20; i++)
            {
                g.LayoutLabel($"line {i}");
            }

            g.EndScrollView();
            g.EndArea();
        });

        // BeginScrollView returns before the lines of its pass are laid out, so two frames are run
        // and the last returned offset is checked.
        ui.Frame();
        ui.Frame();

        // Each line takes 20.8 plus the gap of 2, so the content is 456 high and the offset stops
        // at 356.
        float content = 20 * 22.8f;
        Assert.Equal(content - 100, returned[^1], 2);
        var last = ui.Backend.LastFrame.ToArray().Last(c => c.Kind == DrawKind.Text);
        Assert.Equal("line 19", last.TextValue);
        // The last line starts 22.8 above the bottom edge, with its text 2 lower for the padding.
        Assert.Equal(100 - 22.8f + 2, last.A.Y, 2);
        Assert.Equal(new Rect(0, 0, 200, 100), last.Clip);
    }

    [Fact]
    public void A_button_reports_a_press_and_release_over_it_once()
    {
        using var ui = new UiScene(1000, 500);
        int clicks = 0;
        Gui(ui, g =>
        {
            if (g.Button(new Rect(10, 10, 100, 30), "go"))
            {
                clicks++;
            }
        });

        ui.Click(50, 20);
        ui.Frame();
        ui.Click(500, 300);
        // Pressed on the button but released away from it, so this must not count as a click.
        ui.Backend.PressPointer(ui.Screen(50, 20));
        ui.Frame();
        ui.Backend.ReleasePointer(ui.Screen(500, 300));
        ui.Frame();

        Assert.Equal(1, clicks);
    }

    private static void Gui(UiScene ui, Action<ImmediateGui> draw) =>
        ui.World.CreateObject("gui").AddComponent<GuiHook>().Draw = draw;

    /// <summary>
    /// Rounded to two decimals, since float sums such as 34.8 are not exact.
    /// </summary>
    private static List<Vector2> TextOrigins(UiScene ui) =>
        ui.Backend.LastFrame.ToArray().Where(c => c.Kind == DrawKind.Text).Select(c => new Vector2(MathF.Round(c.A.X, 2), MathF.Round(c.A.Y, 2))).ToList();

    private sealed class GuiHook : Component
    {
        public Action<ImmediateGui>? Draw { get; set; }

        public int Passes { get; private set; }

        protected internal override void OnGuiPass()
        {
            // Counted even when no delegate is set.
            Passes++;
            Draw?.Invoke(World.Gui);
        }
    }
}
