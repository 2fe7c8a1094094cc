/*
 * Feeds messages to ConsoleToScreen through a test world's log and checks its LogText, or the text
 * it draws. The expectations fix its rules: a message is split at line feeds, then into pieces of
 * up to 120 characters, every stored line ends in a line feed, and 49 lines remain after an
 * overflow. The component has to be added before anything is logged, because it receives messages
 * only while it exists and is enabled.
 */
using Engine;
using Tests;

namespace Widgets.Tests;

public sealed class ConsoleToScreenTests
{
    /// <summary>
    /// The cases sit on the edges of the split: 121 characters give 120 and 1, exactly 240 give two
    /// lines with no empty third, an empty message still gives one empty line, and a trailing line
    /// feed adds one.
    /// </summary>
    public static TheoryData<string, string[]> Messages => new()
    {
        { new string('x', 120), new[] { new string('x', 120) } },
        { new string('x', 121), new[] { new string('x', 120), "x" } },
        { new string('y', 240), new[] { new string('y', 120), new string('y', 120) } },
        { "a\n\nb", new[] { "a", "", "b" } },
        { "", new[] { "" } },
        { "end\n", new[] { "end", "" } },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_is_split_at_line_feeds_and_cut_into_lines_of_120(string message, string[] lines)
    {
        using var test = new TestWorld();
        var console = test.World.CreateObject("Console").AddComponent<ConsoleToScreen>();

        test.Log.Info(message);

        Assert.Equal(string.Concat(lines.Select(l => l + "\n")), console.LogText);
    }

    [Fact]
    public void After_sixty_messages_the_last_forty_nine_remain()
    {
        using var test = new TestWorld();
        var console = test.World.CreateObject("Console").AddComponent<ConsoleToScreen>();

        for (int i = 1; i <= 60; i++)
        {
            test.Log.Warning("line " + i);
        }

        var kept = console.LogText.Split('\n');
        Assert.Equal(50, kept.Length);
        Assert.Equal("line 12", kept[0]);
        Assert.Equal("line 60", kept[48]);
    }

    [Fact]
    public void One_message_of_a_hundred_lines_leaves_its_last_forty_nine()
    {
        using var test = new TestWorld();
        var console = test.World.CreateObject("Console").AddComponent<ConsoleToScreen>();

        test.Log.Error(string.Join('\n', Enumerable.Range(1, 100).Select(i => "n" + i)));

        // Range(52, 49) runs from 52 to 100: the limit counts lines, so a single long message is
        // trimmed too.
        Assert.Equal(string.Concat(Enumerable.Range(52, 49).Select(i => "n" + i + "\n")), console.LogText);
    }

    [Fact]
    public void Messages_logged_while_disabled_are_missed_and_the_text_is_kept()
    {
        using var test = new TestWorld();
        var console = test.World.CreateObject("Console").AddComponent<ConsoleToScreen>();
        test.Log.Info("first");

        console.Enabled = false;
        test.Log.Info("while off");
        console.Enabled = true;
        test.Log.Info("second");

        Assert.Equal("first\nsecond\n", console.LogText);
    }

    [Fact]
    public void Messages_logged_off_the_main_thread_do_not_reach_the_console()
    {
        using var world = new World(new ManualClock { AutoStep = TestWorld.Step });
        world.Log.WriteToConsole = false;
        var console = world.CreateObject("Console").AddComponent<ConsoleToScreen>();

        var worker = new Thread(() => world.Log.Info("from a worker"));
        worker.Start();
        // Joining before the next message fixes the order, so the worker's text is missing because
        // of its thread and not because it came late.
        worker.Join();
        world.Log.Info("on the main thread");

        Assert.Equal("on the main thread\n", console.LogText);
    }

    [Fact]
    public void The_console_draws_the_newest_line_in_view_after_many_lines()
    {
        using var test = new TestWorld();
        var backend = new HeadlessBackend(640, 360);
        test.World.AttachRenderer(backend);
        test.World.CreateObject("Console").AddComponent<ConsoleToScreen>();
        // 45 lines stay under the limit of 49, so none is trimmed and only the drawing decides
        // whether the newest is in view.
        for (int i = 1; i <= 45; i++)
        {
            test.Log.Info("entry " + i);
        }

        test.Frames(3);

        var last = Assert.Single(backend.LastFrame.ToArray(), c => c.Kind == DrawKind.Text && c.TextValue == "entry 45");
        Assert.True(last.Bounds.YMax <= 360 - 10 + 0.5f, $"newest line at {last.Bounds}");
        Assert.Equal(15f, last.FontSize);
    }
}
