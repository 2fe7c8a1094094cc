/*
 * Checks how TextDisplayerRoomText queues, places, scales and expires messages, without drawing
 * anything real. The queue is static and shared by the overlays, and the base class resets it
 * between tests. Most tests queue a message with a chosen time, call DrawMessages with a chosen
 * "now", and compare the bands that a RecordingDrawer collected. Two tests use the real clock
 * instead: one runs a frame, the other draws while a second thread queues.
 */
using Engine;

namespace Data.Tests;

public sealed class TextDisplayerRoomTextTests : SharedStateTest
{
    /// <summary>
    /// An arbitrary starting time in seconds. Only differences from it matter, as a message's age
    /// is the drawing time less its queue time.
    /// </summary>
    private const double T0 = 1000;

    /// <summary>
    /// The product is cut down, not rounded: 720 × 0.04 = 28.8 gives 28, and 1440 × 0.04 = 57.6
    /// gives 57.
    /// </summary>
    [Theory]
    [InlineData(1080, 43)]
    [InlineData(720, 28)]
    [InlineData(1440, 57)]
    public void The_base_font_size_is_four_hundredths_of_the_screen_height_at_creation(int height, int expected)
    {
        var overlay = Overlay(new RecordingDrawer(1920, height));

        Assert.Equal(expected, overlay.BaseFontSize);
    }

    [Fact]
    public void Two_messages_stack_newest_lowest_with_the_column_shifted_ten_pixels_per_message()
    {
        var drawer = new RecordingDrawer(1920, 1080);
        var overlay = Overlay(drawer);
        TextDisplayerRoomText.Queue("older", T0);
        TextDisplayerRoomText.Queue("newer", T0);

        overlay.DrawMessages(T0 + 1);

        // The lowest box starts at height − 330 + 10 × messages, here 1080 − 330 + 20 = 770, and
        // the next one 130 higher at 640. A label begins 20 below the top of its box. Bands arrive
        // newest first.
        Assert.Equal(
            new[]
            {
                new MessageBand("newer", new ScreenRect(0, 770, 1920, 120), new Color(0, 0, 0, 0.5f), new ScreenRect(0, 790, 1920, 100), Color.White, 43),
                new MessageBand("older", new ScreenRect(0, 640, 1920, 120), new Color(0, 0, 0, 0.5f), new ScreenRect(0, 660, 1920, 100), Color.White, 43),
            },
            drawer.Bands);
    }

    [Fact]
    public void A_single_message_box_starts_320_pixels_above_the_bottom()
    {
        var drawer = new RecordingDrawer(1280, 720);
        var overlay = Overlay(drawer);
        TextDisplayerRoomText.Queue("only", T0);

        overlay.DrawMessages(T0);

        var band = Assert.Single(drawer.Bands);
        Assert.Equal(new ScreenRect(0, 400, 1280, 120), band.Box);
        Assert.Equal(new ScreenRect(0, 420, 1280, 100), band.Label);
    }

    /// <summary>
    /// The size starts at 1.2 times the base and falls evenly to the base at 0.5 seconds: 43 × 1.2
    /// = 51.6 gives 51, and 43 × 1.1 = 47.3 gives 47. An age of exactly 2 is still drawn.
    /// </summary>
    [Theory]
    [InlineData(0.0, 51)]
    [InlineData(0.25, 47)]
    [InlineData(0.5, 43)]
    [InlineData(1.5, 43)]
    [InlineData(2.0, 43)]
    [InlineData(2.001, null)]
    [InlineData(3.0, null)]
    public void A_message_scales_in_over_half_a_second_is_opaque_and_is_removed_once_older_than_two_seconds(double age, int? fontSize)
    {
        var drawer = new RecordingDrawer(1920, 1080);
        var overlay = Overlay(drawer);
        TextDisplayerRoomText.Queue("m", T0);

        overlay.DrawMessages(T0 + age);

        // A null size stands for a message that is neither drawn nor left in the queue.
        if (fontSize is null)
        {
            Assert.Empty(drawer.Bands);
            Assert.Empty(TextDisplayerRoomText.QueuedTexts);
        }
        else
        {
            var band = Assert.Single(drawer.Bands);
            Assert.Equal(fontSize, band.FontSize);
            Assert.Equal(1f, band.LabelColor.A);
            Assert.Single(TextDisplayerRoomText.QueuedTexts);
        }
    }

    [Fact]
    public void An_expired_older_message_leaves_no_gap_under_the_newer_ones()
    {
        var drawer = new RecordingDrawer(1920, 1080);
        var overlay = Overlay(drawer);
        TextDisplayerRoomText.Queue("old", T0);
        TextDisplayerRoomText.Queue("new", T0 + 2.5);

        overlay.DrawMessages(T0 + 2.6);

        var band = Assert.Single(drawer.Bands);
        // A lone message would start at 760. The expected 770 is the place for a queue of two, so
        // the expired message still counts towards the shift in the pass that removes it.
        Assert.Equal(("new", 770f), (band.Text, band.Box.Y));
        Assert.Equal(new[] { "new" }, TextDisplayerRoomText.QueuedTexts);
    }

    [Fact]
    public void Messages_queued_before_any_overlay_exists_wait_for_its_first_pass_and_every_overlay_draws_the_queue()
    {
        TextDisplayerRoomText.DisplayMessage("early");
        var first = new RecordingDrawer(1920, 1080);
        var second = new RecordingDrawer(1920, 1080);
        Overlay(first);
        Overlay(second);

        // Drawing must not use a message up, or the second overlay would find the queue empty.
        Test.Frames(1);

        Assert.Equal(new[] { "early" }, first.Bands.Select(b => b.Text));
        Assert.Equal(new[] { "early" }, second.Bands.Select(b => b.Text));
    }

    [Fact]
    public void A_message_queued_three_seconds_before_the_first_pass_is_removed_unseen()
    {
        TextDisplayerRoomText.Queue("stale", T0);
        var drawer = new RecordingDrawer(1920, 1080);
        var overlay = Overlay(drawer);

        overlay.DrawMessages(T0 + 3);

        Assert.Empty(drawer.Bands);
        Assert.Empty(TextDisplayerRoomText.QueuedTexts);
    }

    [Fact]
    public void Messages_queued_from_another_thread_while_the_overlay_draws_are_all_shown()
    {
        var drawer = new RecordingDrawer(1920, 1080);
        var overlay = Overlay(drawer);
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 300; i++)
            {
                TextDisplayerRoomText.DisplayMessage("m" + i);
            }
        });

        worker.Start();
        while (worker.IsAlive)
        {
            overlay.DrawMessages(TextDisplayerRoomText.Now());
        }

        worker.Join();
        // Picks up messages queued after the loop's last pass but before the thread ended.
        overlay.DrawMessages(TextDisplayerRoomText.Now());

        // The bands pile up over many passes, so a message appears repeatedly and is counted once
        // by its text.
        Assert.Equal(300, drawer.Bands.Select(b => b.Text).Distinct().Count());
    }

    private TextDisplayerRoomText Overlay(IMessageDrawer drawer)
    {
        var node = Test.World.CreateObject("overlay");
        // The object stays inactive until the drawer is set, because the overlay takes its base
        // font size from the drawer's screen height when it is created; activating it earlier
        // would use another drawer.
        node.SetActive(false);
        var overlay = node.AddComponent<TextDisplayerRoomText>();
        overlay.Drawer = drawer;
        node.SetActive(true);
        return overlay;
    }

    private sealed class RecordingDrawer : IMessageDrawer
    {
        public RecordingDrawer(int width, int height)
        {
            ScreenWidth = width;
            ScreenHeight = height;
        }

        public int ScreenWidth { get; }

        public int ScreenHeight { get; }

        /// <summary>
        /// Grows over passes and is not cleared between them.
        /// </summary>
        public List<MessageBand> Bands { get; } = new();

        public void DrawBand(in MessageBand band) => Bands.Add(band);
    }
}
