/*
 * Checks the smoothed frame time held by DisplayFPS and DisplayFPS1, whose reciprocal is the frame
 * rate, and how DisplayFPS draws it. The two agree at normal speed and part when the time scale is
 * zero, where only the value of DisplayFPS1 decays.
 */
using Engine;
using Tests;

namespace Widgets.Tests;

public sealed class FrameRateLabelTests
{
    [Fact]
    public void Both_labels_settle_at_sixty_and_the_first_frame_reads_ten_times_as_much()
    {
        using var test = new TestWorld();
        var obj = test.World.CreateObject("Fps");
        var unscaled = obj.AddComponent<DisplayFPS>();
        var scaled = obj.AddComponent<DisplayFPS1>();

        test.Frames(1);
        // The smoothed time climbs from 0 by a tenth of the gap per frame, so the first frame
        // holds a tenth of 1/60 s and reads as 600.
        Assert.Equal(600f, 1f / unscaled.deltaTime, 1f);

        test.Frames(200);
        Assert.Equal(60f, 1f / unscaled.deltaTime, 0.01f);
        Assert.Equal(60f, 1f / scaled.deltaTime, 0.01f);
    }

    [Fact]
    public void At_time_scale_zero_only_the_scaled_label_decays()
    {
        using var test = new TestWorld();
        var obj = test.World.CreateObject("Fps");
        var unscaled = obj.AddComponent<DisplayFPS>();
        var scaled = obj.AddComponent<DisplayFPS1>();
        test.Frames(100);
        float before = scaled.deltaTime;

        test.World.Time.Scale = 0;
        test.Frames(100);

        Assert.Equal(60f, 1f / unscaled.deltaTime, 0.01f);
        // Each frame keeps nine tenths of the value, and 0.9 to the power 100 is about 0.000027,
        // below the bound.
        Assert.True(scaled.deltaTime < before * 0.0001f);
    }

    [Fact]
    public void On_a_full_hd_screen_the_label_is_green_at_the_centre_with_font_size_21()
    {
        using var test = new TestWorld();
        var backend = new HeadlessBackend(1920, 1080);
        test.World.AttachRenderer(backend);
        test.World.Screen.ReportSize(1920, 1080);
        var label = test.World.CreateObject("Fps").AddComponent<DisplayFPS>();

        test.Frames(2);

        Assert.Equal(21, label.style.FontSize);
        // The rectangle starts at the screen's centre but is as wide as the whole screen, and as
        // high as the font size.
        Assert.Equal(new Rect(960, 540, 1920, 21), label.rect);
        string shown = (1f / label.deltaTime).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var text = Assert.Single(backend.LastFrame.ToArray(), c => c.Kind == DrawKind.Text && c.TextValue == shown);
        Assert.Equal(new Color(0, 1, 0, 1), text.Color);
        Assert.Equal(21f, text.FontSize);
    }
}
