/*
 * Drives the AndroidCallZolt component and the launch trigger BosterHotScene in a LobbyWorld and
 * reads the outcome from the time scale, the log and the screen texts. xUnit builds a new instance
 * per case, so the constructor gives each case its own world, host component and launch list.
 * Calls come in directly, by name through Host.Deliver, by key presses or as global events. A
 * launch counts as made when a BosterScene event reaches the listener; the game itself is not
 * started here. ServerData.userInfo is static, so tests that need a record set it after the world
 * exists.
 */
using Data;
using ZoltKit;

namespace Lobby.Tests;

public sealed class HostEntryTests : IDisposable
{
    private readonly LobbyWorld lobby = new();
    private readonly AndroidCallZolt host;
    private readonly List<string> launches = new();

    public HostEntryTests()
    {
        // The object name is the address that Host.Deliver uses in the QuitGame tests; rename one
        // and the other no longer finds its target.
        host = lobby.World.CreateObject("AndroidCallZolt").AddComponent<AndroidCallZolt>();
        TypeEventSystem.Global.Register<BosterScene>(s => launches.Add(s.sceneName));
    }

    public void Dispose() => lobby.Dispose();

    /// <summary>
    /// Only the exact text "1" resumes: " 1" is not trimmed and "2" does not count as true, so both
    /// end at scale 0.
    /// </summary>
    [Theory]
    [InlineData("1", 1f)]
    [InlineData("0", 0f)]
    [InlineData("resume", 0f)]
    [InlineData(" 1", 0f)]
    [InlineData("2", 0f)]
    public void IsPasueGame_resumes_on_1_and_pauses_on_anything_else(string argument, float scale)
    {
        // Starts from 0.5, so a call that leaves the scale alone fails for 0 as well as for 1.
        lobby.World.Time.Scale = 0.5f;

        host.IsPasueGame(argument);

        Assert.Equal(scale, lobby.World.Time.Scale);
        Assert.Contains("是否暂停游戏:" + argument, lobby.Texts);
        Assert.DoesNotContain("传递过来的数值为空,暂停游戏", lobby.Texts);
    }

    [Fact]
    public void IsPasueGame_with_an_empty_text_pauses_with_a_log_line()
    {
        host.IsPasueGame("");

        Assert.Equal(0f, lobby.World.Time.Scale);
        Assert.Contains("传递过来的数值为空,暂停游戏", lobby.Texts);
    }

    [Theory]
    [InlineData(new[] { Engine.Key.T }, 1f)]
    [InlineData(new[] { Engine.Key.Y }, 0f)]
    [InlineData(new[] { Engine.Key.T, Engine.Key.Y }, 0f)]
    public void The_keys_T_and_Y_resume_and_pause_and_Y_wins_in_one_frame(Engine.Key[] keys, float scale)
    {
        var backend = new Engine.HeadlessBackend(640, 360);
        // The keys are pressed before the single frame below, so in the third row T and Y are both
        // down in the same frame and the scale must end at 0.
        lobby.World.AttachRenderer(backend);
        lobby.World.Time.Scale = 0.5f;
        foreach (var key in keys)
        {
            backend.PressKey(key);
        }

        lobby.World.Frames(1);

        Assert.Equal(scale, lobby.World.Time.Scale);
    }

    [Theory]
    [InlineData("")]
    [InlineData("anything")]
    public void QuitGame_hands_exit_code_0_to_the_bridge(string argument)
    {
        // The recording bridge puts its own class behind the host bridge, so the exit code lands
        // in a list that the test can read.
        var bridge = lobby.World.CreateObject("CommunicationBridge").AddComponent<ExitRecordingBridge>();

        lobby.World.Host.Deliver("AndroidCallZolt", "QuitGame", argument);

        Assert.Equal(new[] { 0 }, bridge.ExitCodes);
        Assert.Contains("Android调用了退出游戏方法", lobby.Texts);
    }

    [Fact]
    public void QuitGame_without_a_bridge_fails_with_an_error_in_the_log()
    {
        // No bridge object exists here. The failure must show up as an exception line in the log
        // and not be thrown out of Deliver, which would fail the test at this call.
        lobby.World.Host.Deliver("AndroidCallZolt", "QuitGame", "");

        Assert.Contains(lobby.Test.Log.Lines, l => l.Kind == Engine.LogKind.Exception && l.Text.Contains("CommunicationBridge", StringComparison.Ordinal));
    }

    [Fact]
    public void GoinScene_sends_the_launch_of_the_given_game()
    {
        host.GoinScene("Rally");

        Assert.Equal(new[] { "Rally" }, launches);
    }

    /// <summary>
    /// A parent path, a drive colon and a backslash are each refused before any BosterScene event
    /// is sent.
    /// </summary>
    [Theory]
    [InlineData("../Rally")]
    [InlineData("C:Rally")]
    [InlineData("a\\b")]
    public void GoinScene_with_a_key_that_is_not_one_plain_name_launches_nothing(string key)
    {
        host.GoinScene(key);

        Assert.Empty(launches);
        Assert.Contains(LaunchKey.RefusedMessage, LobbyWorld.ScreenTexts);
    }

    [Fact]
    public void The_launch_trigger_turns_the_intake_into_one_launch_of_the_user_record_game()
    {
        var trigger = lobby.World.CreateObject("BosterHotScene").AddComponent<BosterHotScene>();
        lobby.Test.RunFor(0.6);
        ServerData.userInfo = new GameInfo { gameName = "Rally" };
        // Marks the end of the log so far, so that only lines written by the event below are
        // compared, in their order.
        int before = lobby.Texts.Count;

        TypeEventSystem.Global.Send<BosterGame>();

        Assert.Equal(new[] { "Rally" }, launches);
        Assert.Equal(new[] { "马上打开游戏：", "马上打开游戏：Rally" }, lobby.Texts.Skip(before).Take(2));
        Assert.Contains(lobby.Test.Log.Lines, l => l.Text.Contains("CommunicationBridge", StringComparison.Ordinal));
        GC.KeepAlive(trigger);
    }

    [Fact]
    public void The_launch_trigger_without_a_user_record_sends_nothing()
    {
        // No user record is set, so the test depends on ServerData.userInfo being null once the
        // LobbyWorld is built.
        lobby.World.CreateObject("BosterHotScene").AddComponent<BosterHotScene>();
        lobby.Test.RunFor(0.6);

        TypeEventSystem.Global.Send<BosterGame>();

        Assert.Empty(launches);
        Assert.Contains("CallAndroidFromZolt.userInfoΪ", lobby.Texts);
    }

    [Fact]
    public void After_a_json_null_intake_no_part_of_the_lobby_acts_for_the_previous_user()
    {
        var world = lobby.World;
        // Registered before the bridge is created, so a query for the user information is also
        // answered with JSON null.
        world.Host.RegisterClass(CommunicationBridge.HostBridgeClass, new NullHost());
        world.CreateObject("TaskManager");
        var bridge = world.CreateObject("CommunicationBridge").AddComponent<CommunicationBridge>();
        var loader = world.CreateObject("HotUpdateAB").AddComponent<HotUpdateAB>();
        var panel = world.CreateObject("ZipUtility").AddComponent<ZipUtility>();
        world.CreateObject("BosterHotScene").AddComponent<BosterHotScene>();
        var start = world.CreateObject("Start").AddComponent<Go>();
        lobby.Test.RunFor(0.6);
        // Set after the start-up run, so this is the record that the intake below has to clear.
        ServerData.userInfo = new GameInfo { gameName = "Previous", token = "T=previous" };

        bridge.ResertGameNameAndUserInformation("null");
        TypeEventSystem.Global.Send<BosterGame>();
        host.GoinScene("Rally");
        start.OnCLick();
        // Gives work that spans frames time to show before the checks for leftovers of the
        // previous user.
        lobby.Test.Frames(3);

        Assert.Null(ServerData.userInfo);
        Assert.Equal(new[] { "Rally" }, launches); // only the host's own GoinScene is sent, and nobody takes it
        Assert.Null(loader.LaunchGame);
        Assert.Equal("", panel.sourceZipPath);
        Assert.Null(ServerData.Cookie);
        Assert.DoesNotContain(lobby.Test.Log.Lines, l => l.Kind == Engine.LogKind.Exception);
    }

    private sealed class NullHost
    {
        public string getGameNameAndUserInformation() => "null";

        public void showToastFromZolt(string text)
        {
        }
    }
}
