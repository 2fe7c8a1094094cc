using Engine;

namespace Data.Tests;

public sealed class GuiMessageDrawerTests : SharedStateTest
{
    [Fact]
    public void A_queued_message_is_drawn_by_the_gui_and_an_expired_one_is_not()
    {
        var backend = new HeadlessBackend(1920, 1080);
        Test.World.AttachRenderer(backend);
        Test.Frames(1); // the screen takes the back-end's size before the overlay reads it
        var overlay = Test.World.CreateObject("Overlay").AddComponent<TextDisplayerRoomText>();
        Assert.IsType<GuiMessageDrawer>(overlay.Drawer);

        TextDisplayerRoomText.DisplayMessage("游戏下载失败");
        TextDisplayerRoomText.Queue("expired", TextDisplayerRoomText.Now() - 2.1); // ages run on the real clock
        Test.Frames(1);

        Assert.Contains("游戏下载失败", backend.DrawnTexts());
        Assert.DoesNotContain("expired", backend.DrawnTexts());
    }
}
