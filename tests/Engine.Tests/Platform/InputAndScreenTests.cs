/*
 * Checks that input and screen state follow what the back end reports. Tests queue key, pointer,
 * text or size changes on the scene's Backend, then call Frame, which makes them visible through
 * World.Input, World.Gui and World.Screen. One-frame signals therefore have to be read after the
 * right Frame call, before the next one clears them.
 */
using System.Numerics;
using Engine;

namespace Tests.Platform;

public class InputAndScreenTests
{
    [Fact]
    public void A_key_goes_down_and_up_in_one_frame_each_and_is_held_between()
    {
        using var ui = new UiScene();
        var input = ui.World.Input;

        ui.Backend.PressKey(Key.J);
        ui.Frame();
        Assert.True(input.WentDown(Key.J) && input.IsHeld(Key.J) && !input.WentUp(Key.J));
        // A second frame with no new event: the key stays held, but the down signal must not
        // repeat.
        ui.Frame();
        Assert.True(!input.WentDown(Key.J) && input.IsHeld(Key.J));
        ui.Backend.ReleaseKey(Key.J);
        ui.Backend.Type("好a");
        ui.Frame();
        Assert.True(input.WentUp(Key.J) && !input.IsHeld(Key.J));
        Assert.Equal("好a", input.TypedText);
        ui.Frame();
        Assert.False(input.WentUp(Key.J));
        // Typed text belongs to a single frame, so it empties without being read or reset.
        Assert.Equal("", input.TypedText);
    }

    [Fact]
    public void The_pointer_reports_its_position_from_the_bottom_left_and_its_buttons()
    {
        using var ui = new UiScene(1000, 500);
        var input = ui.World.Input;

        ui.Backend.PressPointer(new Vector2(10, 20), PointerButton.Secondary);
        ui.Frame();

        Assert.Equal(new Vector2(10, 20), input.PointerPosition);
        Assert.True(input.PointerWentDown(PointerButton.Secondary));
        Assert.False(input.IsPointerHeld(PointerButton.Primary));
        // The GUI measures y from the top: 500 - 20 = 480, while x is unchanged.
        Assert.Equal(new Vector2(10, 480), ui.World.Gui.PointerPosition);
    }

    /// <summary>
    /// A request is honoured only when it fits the window's shape. Portrait on 1280 × 720 falls
    /// back to LandscapeLeft, and LandscapeLeft on 720 × 1280 falls back to Portrait.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, ScreenOrientation.Auto, ScreenOrientation.LandscapeLeft)]
    [InlineData(1280, 720, ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeRight)]
    [InlineData(1280, 720, ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft)]
    [InlineData(720, 1280, ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait)]
    [InlineData(720, 1280, ScreenOrientation.PortraitUpsideDown, ScreenOrientation.PortraitUpsideDown)]
    public void A_window_shows_the_orientation_its_shape_allows(int width, int height, ScreenOrientation requested, ScreenOrientation shown) =>
        Assert.Equal(shown, ScreenState.Resolve(width, height, requested));

    [Fact]
    public void The_screen_follows_the_back_end_and_keeps_what_the_program_asked_for()
    {
        using var ui = new UiScene(720, 1280);
        var screen = ui.World.Screen;
        screen.RequestedOrientation = ScreenOrientation.LandscapeLeft;
        screen.SleepTimeout = ScreenState.NeverSleep;
        Assert.Equal(ScreenOrientation.Portrait, screen.Orientation);

        ui.Backend.SetOrientation(ScreenOrientation.LandscapeRight);
        ui.Backend.SetScreenSize(1280, 720);
        ui.Frame();

        Assert.Equal((1280, 720), (screen.Width, screen.Height));
        // The request alone would resolve to LandscapeLeft at this size, so LandscapeRight shows
        // that the orientation reported by the back end wins, while the request stays stored.
        Assert.Equal(ScreenOrientation.LandscapeRight, screen.Orientation);
        Assert.Equal(ScreenOrientation.LandscapeLeft, screen.RequestedOrientation);
        Assert.Equal(ScreenState.NeverSleep, screen.SleepTimeout);
    }
}
