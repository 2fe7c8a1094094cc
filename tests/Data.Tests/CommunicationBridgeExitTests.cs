/*
 * Checks what the bridge does when the game is left: audio, panels and bundles are released first,
 * and only then is the host told. The constructor sets up something to release, a playing sound
 * and a loaded bundle, and registers RecordingHost as the class the bridge calls. That host notes
 * the state of the world at the moment of the call, so its one recorded line proves the order. The
 * later tests cover the exit without a host call, the remaining host calls and the quit through
 * the current activity.
 */
using Engine;
using ZoltKit;

namespace Data.Tests;

public sealed class CommunicationBridgeExitTests : SharedStateTest
{
    private const string First = "清除内存QuitGame";
    private const string Second = "运行到QuitGame之前,即将调用第三方退出游戏方法";
    private const string Last = "运行到QuitGame";
    private readonly RecordingHost host;
    private readonly CommunicationBridge bridge;
    private readonly SoundSource effect;

    public CommunicationBridgeExitTests()
    {
        host = new RecordingHost(Test.World);
        Test.World.Host.RegisterClass(CommunicationBridge.HostBridgeClass, host);
        bridge = Test.World.CreateObject("Bridge").AddComponent<CommunicationBridge>();
        AudioManager.Instance.PlaySFX(AudioClip.Create("tick", 1, 1000, new float[2000]));
        // PlaySFX must come first: the last sound source on the manager's object is taken as the
        // one that plays the clip.
        effect = AudioManager.Instance.SceneObject.GetComponents<SoundSource>()[^1];
        Test.World.Bundles.LoadFromMemory(TestBundles.OneText);
    }

    [Fact]
    public void ExitGame_releases_audio_panels_and_bundles_then_hands_the_code_to_the_host_between_its_log_lines()
    {
        ExitPanel.InstallTemplate(Test.World);
        var panel = UIKit.OpenPanel<ExitPanel>()!;
        // Drops the lines logged by the setup and by opening the panel, so that the whole log can
        // be compared below.
        Test.Log.ClearCaptured();

        bridge.ExitGame(4);

        // The figures were taken inside the host's method, so zeros here mean that the release was
        // finished before the call, not merely by the end of ExitGame.
        Assert.Equal(["CloseZoltGame 4 (audio playing: False, panels: 0, bundles: 0)"], host.Calls);
        Assert.Equal(1, panel.Closes);
        Assert.Equal([First, Second, "host: CloseZoltGame 4", Last], Test.Texts);
        Assert.False(Test.World.QuitRequested); // the system never ends itself
    }

    [Fact]
    public void A_panel_whose_close_hook_throws_is_logged_closed_and_the_exit_goes_on()
    {
        ExitPanel.InstallTemplate(Test.World);
        var panel = UIKit.OpenPanel<ExitPanel>()!;
        panel.ThrowOnClose = true;
        Test.Log.ClearCaptured();

        bridge.ExitGame(4);

        Assert.Equal(["CloseZoltGame 4 (audio playing: False, panels: 0, bundles: 0)"], host.Calls);
        Assert.Equal(1, panel.Closes);
        Assert.Contains(Test.Log.Lines, l => l.Kind == LogKind.Exception && l.Text.Contains("the panel failed to close", StringComparison.Ordinal));
        Assert.Equal(Last, Test.Texts[^1]);
        // The panel no longer counts when the host is called, but its object is checked as
        // destroyed only after a frame has run.
        Test.Frames(1);
        Assert.True(panel.SceneObject.IsDestroyed);
    }

    [Fact]
    public void ExitGame_before_any_resource_manager_creates_one_before_the_host_is_called()
    {
        bridge.ExitGame(3);

        int created = Test.Texts.ToList().IndexOf("这边进行初始化了吗");
        // IndexOf gives -1 for a missing line, so the lower bound of 1 also fails when no manager
        // was created. The upper bound puts the creation before the line that announces the host
        // call.
        Assert.InRange(created, 1, Test.Texts.ToList().IndexOf(Second));
        Assert.NotNull(Test.World.FindObject("ResManager"));
    }

    [Fact]
    public void A_failing_host_call_reaches_the_caller_after_the_release_and_the_last_line_is_missing()
    {
        host.FailClose = true;

        // The host throws an InvalidOperationException, which reaches the caller as a
        // HostInteropException.
        Assert.Throws<HostInteropException>(() => bridge.ExitGame(0));

        Assert.Contains(First, Test.Texts);
        // The host logs before it throws, so its line is the last one; the bridge's closing line
        // would follow only after a call that returned.
        Assert.Equal([Second, "host: CloseZoltGame 0"], Test.Texts.TakeLast(2));
        Assert.False(effect.IsPlaying);
        Assert.Empty(Test.World.Bundles.Loaded);
    }

    [Fact]
    public void iOSExitGame_releases_and_logs_the_exit_type_without_calling_the_host()
    {
        bridge.iOSExitGame("1");

        Assert.Empty(host.Calls);
        Assert.Equal("清除内存", Test.Texts[0]);
        Assert.Equal("退出类型1", Test.Texts[^1]);
        Assert.False(effect.IsPlaying);
        Assert.Empty(Test.World.Bundles.Loaded);
    }

    [Fact]
    public void The_other_host_calls_reach_the_bridge_class_by_name()
    {
        Test.Frames(1); // the start of the bridge shows the toast
        bridge.ShareGame(2);
        bridge.PreventScreenTime(); // off the handheld device: no call

        Assert.Equal(["showToastFromZolt Hello from Zolt!", "ShareGame 2"], host.Calls);
        // No method of RecordingHost returns a text, so this answer comes from the program's side
        // and not from the host.
        Assert.Equal("Failed to call Android", bridge.GetMessageFromAndroid());
    }

    [Fact]
    public void TestGAME_calls_QuitFun_on_the_current_activity_and_fails_when_the_host_publishes_none()
    {
        var player = new Player();
        Test.World.Host.RegisterClass(HostInterop.PlayerClass, player);
        Assert.Throws<HostInteropException>(bridge.TestGAME);

        // The same registered player now has an activity, so the second call must read the
        // property again. The count of 1 below shows that the failed call reached no activity.
        player.currentActivity = new Activity();
        bridge.TestGAME();

        Assert.Equal(1, player.currentActivity.Quits);
    }

    /// <summary>
    /// Stands in for the host's bridge class. Its methods are found by name at run time, so
    /// renaming one compiles but breaks the call.
    /// </summary>
    private sealed class RecordingHost(World world)
    {
        public List<string> Calls { get; } = new();

        public bool FailClose { get; set; }

        public void CloseZoltGame(int code)
        {
            // Logged ahead of the failure, so that a failing call still leaves its place in the
            // log.
            world.Log.Info("host: CloseZoltGame " + code);
            if (FailClose)
            {
                throw new InvalidOperationException("the host is gone");
            }

            bool playing = world.FindComponents<SoundSource>().Any(s => s.IsPlaying);
            // Inactive panels are counted too, so a panel that was only hidden would show up as
            // not released.
            int panels = world.FindComponents<UIPanel>(includeInactive: true).Length;
            Calls.Add($"CloseZoltGame {code} (audio playing: {playing}, panels: {panels}, bundles: {world.Bundles.Loaded.Count})");
        }

        public void showToastFromZolt(string text) => Calls.Add("showToastFromZolt " + text);

        public void ShareGame(int type) => Calls.Add("ShareGame " + type);

        public void PreventScreenTime() => Calls.Add("PreventScreenTime");
    }

    private sealed class Player
    {
        public Activity? currentActivity { get; set; }
    }

    private sealed class Activity
    {
        public int Quits { get; private set; }

        public void QuitFun() => Quits++;
    }
}
