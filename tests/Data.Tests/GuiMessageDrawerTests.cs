/*
 * Runs the message overlay through the GUI and reads back the draw commands that the headless
 * back-end received. A test queues messages, runs one frame, and the overlay hands its bands to a
 * GuiMessageDrawer, which draws them with the current skin. The back-end is attached in the
 * constructor, before any overlay exists.
 */
using Engine;

namespace Data.Tests;

public sealed class GuiMessageDrawerTests : SharedStateTest
{
    private readonly HeadlessBackend backend = new(1920, 1080);

    public GuiMessageDrawerTests()
    {
        Test.World.AttachRenderer(backend);
        Test.Frames(1); // the screen takes the back-end's size before the overlay reads it
    }

    [Fact]
    public void A_queued_message_is_drawn_by_the_gui_and_an_expired_one_is_not()
    {
        var overlay = Test.World.CreateObject("Overlay").AddComponent<TextDisplayerRoomText>();
        // No drawer was assigned, so this is the one the overlay chose itself.
        Assert.IsType<GuiMessageDrawer>(overlay.Drawer);

        TextDisplayerRoomText.DisplayMessage("游戏下载失败");
        TextDisplayerRoomText.Queue("expired", TextDisplayerRoomText.Now() - 2.1); // ages run on the real clock
        Test.Frames(1);

        Assert.Contains("游戏下载失败", backend.DrawnTexts());
        Assert.DoesNotContain("expired", backend.DrawnTexts());
    }

    [Fact]
    public void The_band_takes_the_current_skins_styles_tinted_by_the_gui_colour_and_leaves_the_skin_as_it_was()
    {
        var skinLabel = new GuiStyle { TextColor = new Color(1, 0.5f, 0.25f, 1), WordWrap = true };
        Test.World.Gui.Skin = new GuiSkin { Box = new GuiStyle { Background = new Color(0.2f, 0.4f, 0.6f, 0.8f) }, Label = skinLabel };
        Test.World.CreateObject("Overlay").AddComponent<TextDisplayerRoomText>();

        TextDisplayerRoomText.Queue("返回的用户token为空", TextDisplayerRoomText.Now() - 1); // scaled in already
        Test.Frames(1);

        var frame = backend.LastFrame.ToArray();
        var box = Assert.Single(frame, c => c.Kind == DrawKind.Quad && c.Bounds.Width == 1920 && c.Bounds.Height == 120);
        // The skin's background is multiplied by the band's black tint of alpha 0.5: 0.8 × 0.5 =
        // 0.4.
        Assert.Equal(new Color(0, 0, 0, 0.4f), box.Color);
        var text = Assert.Single(frame, c => c.Kind == DrawKind.Text);
        Assert.Equal(("返回的用户token为空", 43f, new Color(1, 0.5f, 0.25f, 1)), (text.TextValue, text.FontSize, text.Color));
        // The size 43 and the tint must not stay behind in the shared skin or GUI state, where
        // later drawing would pick them up.
        Assert.Equal((0, TextAlignment.UpperLeft), (skinLabel.FontSize, skinLabel.Alignment));
        Assert.Equal(Color.White, Test.World.Gui.Color);
    }
}
