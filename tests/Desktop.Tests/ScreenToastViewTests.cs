/*
 * Checks, in a test world with a headless renderer, that a toast is logged and drawn, outlives a
 * scene load and is gone after its two seconds.
 */
using Engine;
using Tests;

namespace Desktop.Tests;

public sealed class ScreenToastViewTests
{
    [Fact]
    public void A_toast_is_logged_and_drawn_for_two_seconds_across_a_scene_load()
    {
        using var test = new TestWorld();
        var backend = new HeadlessBackend();
        test.World.AttachRenderer(backend);
        test.World.Scenes.RegisterBuiltIn("Next", _ => { });
        var view = new ScreenToastView(test.World);

        view.Show("Hello from Zolt!");
        test.World.Scenes.Load("Next");
        test.Frames(1);

        Assert.Contains("Toast: Hello from Zolt!", test.Texts);
        Assert.Contains("Hello from Zolt!", backend.DrawnTexts());
        // The extra 0.1 s steps clearly past the two-second limit.
        test.RunFor(2.1);
        Assert.DoesNotContain("Hello from Zolt!", backend.DrawnTexts());
    }
}
