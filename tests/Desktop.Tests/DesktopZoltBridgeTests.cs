/*
 * Checks the desktop side of the host bridge. DesktopOptions.Parse reads the command line,
 * DesktopZoltBridge.Register connects the host to the test world, and a CommunicationBridge
 * component calls that host, so Register has to come before the call. An accepted record ends up
 * in the static ServerData.userInfo, and a launch shows as a BosterGame event, which the
 * constructor counts. Since this state outlives a test, it is reset before the world is built and
 * again after it is disposed.
 */
using Data;
using Desktop;
using Engine;
using Tests;
using ZoltKit;

namespace Desktop.Tests;

public sealed class DesktopZoltBridgeTests : IDisposable
{
    private readonly TestWorld test;
    private readonly string folder = Directory.CreateTempSubdirectory("zolt-user-info").FullName;
    private int launches;

    public DesktopZoltBridgeTests()
    {
        ResetAll();
        test = new TestWorld();
        TypeEventSystem.Global.Register<BosterGame>(_ => launches++);
    }

    public void Dispose()
    {
        test.Dispose();
        ResetAll();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_user_information_file_given_on_the_command_line_arrives_in_the_shared_record_and_launches()
    {
        string file = Path.Combine(folder, "me.json");
        File.WriteAllText(file, """{"token":"S=hidden-value","userName":"Bo","gameId":"3","gameName":"JumpGame","APITest":"1"}""");
        var options = DesktopOptions.Parse(new[] { "--headless", "--user-info", file });

        DesktopZoltBridge.Register(test.World, options);
        Bridge().GetGameNameAndUserInformation();

        Assert.Equal(("JumpGame", "Bo"), (ServerData.userInfo!.gameName, ServerData.userInfo.userName));
        Assert.Equal(1, launches);
        // The token from the file must not show up in any log line.
        Assert.DoesNotContain(test.Texts, t => t.Contains("hidden-value"));
    }

    [Fact]
    public void The_sample_file_beside_the_program_is_the_default_and_launches_its_game()
    {
        var options = DesktopOptions.Parse(Array.Empty<string>());
        // Without --user-info the options fall back to user-info.json in the program's base
        // folder, which here is the test's output folder.
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "user-info.json"), options.UserInfoFile);

        DesktopZoltBridge.Register(test.World, options);
        Bridge().GetGameNameAndUserInformation();

        // Only the form of the name is checked, so the sample file may name a different game
        // without breaking the test.
        Assert.True(GameKey.IsSafe(ServerData.userInfo!.gameName));
        Assert.Equal(1, launches);
    }

    [Fact]
    public void A_file_gone_after_start_up_fails_the_host_call_and_stores_nothing()
    {
        string file = Path.Combine(folder, "absent.json");
        // The file has to exist while Parse runs and is deleted straight after. The content is
        // read only when the host is called, so that call is where the loss shows.
        File.WriteAllText(file, "{}");
        var options = DesktopOptions.Parse(new[] { "--user-info", file });
        File.Delete(file);
        DesktopZoltBridge.Register(test.World, options);

        var e = Assert.Throws<HostInteropException>(Bridge().GetGameNameAndUserInformation);

        Assert.Contains("absent.json", e.Message);
        Assert.Null(ServerData.userInfo);
        Assert.Equal(0, launches);
    }

    [Fact]
    public void A_toast_from_the_system_goes_to_the_toast_view()
    {
        var bridge = DesktopZoltBridge.Register(test.World, DesktopOptions.Parse(Array.Empty<string>()));

        test.World.Host.CallStatic(CommunicationBridge.HostBridgeClass, "showToastFromZolt", "Hello from Zolt!");
        // Until another view is set, a toast appears as a log line.
        Assert.Contains("Toast: Hello from Zolt!", test.Texts);

        var shown = new List<string>();
        // A view set after Register takes effect from the next toast, so the list holds "again"
        // and not the first text.
        bridge.Toasts = new ListToastView(shown);
        test.World.Host.CallStatic(CommunicationBridge.HostBridgeClass, "showToastFromZolt", "again");
        Assert.Equal(new[] { "again" }, shown);
    }

    [Fact]
    public void CloseZoltGame_ends_the_program_after_the_frame_with_the_exit_code()
    {
        DesktopZoltBridge.Register(test.World, DesktopOptions.Parse(Array.Empty<string>()));

        test.World.Host.CallStatic(CommunicationBridge.HostBridgeClass, "CloseZoltGame", 4);

        // The call only records the request and the code in the world; the test carries on after
        // it.
        Assert.True(test.World.QuitRequested);
        Assert.Equal(4, test.World.ExitCode);
    }

    [Fact]
    public void The_goin_option_names_the_game_the_host_hands_over()
    {
        string file = Path.Combine(folder, "me.json");
        File.WriteAllText(file, """{"userName":"Bo","gameId":"3","gameName":"JumpGame","APITest":"1"}""");
        var options = DesktopOptions.Parse(new[] { "--user-info", file, "--goin", "SkyRallyDuo" });

        DesktopZoltBridge.Register(test.World, options);
        Bridge().GetGameNameAndUserInformation();

        // --goin replaces the file's gameName, JumpGame, and leaves the rest of the record alone,
        // so the user is still Bo.
        Assert.Equal(("SkyRallyDuo", "Bo"), (ServerData.userInfo!.gameName, ServerData.userInfo.userName));
    }

    [Fact]
    public void With_the_goin_option_a_file_that_is_no_JSON_still_reaches_the_system_which_reports_it()
    {
        string file = Path.Combine(folder, "me.json");
        File.WriteAllText(file, "{ \"userName\": \"Bo\", broken");
        var options = DesktopOptions.Parse(new[] { "--user-info", file, "--goin", "SkyRallyDuo" });

        DesktopZoltBridge.Register(test.World, options);
        // A text that cannot be parsed has no gameName to replace. The call therefore does not
        // throw; the receiving system logs the bad data, stores no record and launches nothing.
        Bridge().GetGameNameAndUserInformation();

        Assert.Contains(test.Texts, t => t.StartsWith("getUserInformation返回的数据不正确", StringComparison.Ordinal));
        Assert.Null(ServerData.userInfo);
        Assert.Equal(0, launches);
    }

    /// <summary>
    /// The first text breaks off and does not parse. The second is valid JSON but an array, so it
    /// has no gameName that --goin could replace.
    /// </summary>
    [Theory]
    [InlineData("{\"gameName\":")]
    [InlineData("[\"JumpGame\"]")]
    public void With_goin_a_file_that_is_no_json_record_reaches_the_intake_as_it_stands(string text)
    {
        string file = Path.Combine(folder, "me.json");
        File.WriteAllText(file, text);
        var bridge = DesktopZoltBridge.Register(test.World, DesktopOptions.Parse(new[] { "--user-info", file, "--goin", "SkyRallyDuo" }));

        // Asked directly, the host returns the file's text unchanged; the next call sends it
        // through the component, which rejects it and queues a message for the screen.
        Assert.Equal(text, bridge.getGameNameAndUserInformation());
        Bridge().GetGameNameAndUserInformation();

        Assert.Null(ServerData.userInfo);
        Assert.Equal(0, launches);
        Assert.Contains("getUserInformation返回的数据不正确:", TextDisplayerRoomText.QueuedTexts);
    }

    /// <summary>
    /// The cases are a missing value, a value that is not an address, and a missing game name.
    /// </summary>
    [Theory]
    [InlineData("--file-root")]
    [InlineData("--file-root", "not an address")]
    [InlineData("--goin")]
    public void File_root_and_goin_options_need_a_fitting_value(params string[] args)
    {
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
    }

    [Fact]
    public void The_exit_sequence_hands_its_code_to_the_desktop_and_the_activity_only_logs_its_quit()
    {
        DesktopZoltBridge.Register(test.World, DesktopOptions.Parse(Array.Empty<string>()));
        var bridge = Bridge();

        bridge.ExitGame(4);

        Assert.True(test.World.QuitRequested);
        Assert.Equal(4, test.World.ExitCode);
        // The quit message is the last line, so it is logged after the toast that CloseZoltGame
        // causes.
        Assert.Equal("运行到QuitGame", test.Texts[^1]);
        Assert.Contains("Toast: CloseZoltGame 4", test.Texts);

        // The world has already been asked to quit, so only the new last log line can show what
        // this call does.
        bridge.TestGAME(); // the desktop's activity only says so in the log
        Assert.Contains("QuitFun", test.Texts[^1]);
    }

    [Fact]
    public void The_user_information_option_needs_a_file()
    {
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(new[] { "--user-info" }));
    }

    /// <summary>
    /// Both imported namespaces have a ProcessState, so each is named in full, and both have to be
    /// reset.
    /// </summary>
    private static void ResetAll()
    {
        ZoltKit.ProcessState.ResetForTests();
        Data.ProcessState.ResetForTests();
    }

    /// <summary>
    /// Makes a new object and component on each call, so a test that needs the same one twice keeps
    /// it in a variable, as the exit test does.
    /// </summary>
    private CommunicationBridge Bridge() => test.World.CreateObject("Bridge").AddComponent<CommunicationBridge>();

    private sealed class ListToastView : IToastView
    {
        /// <summary>
        /// This is the test's own list, not a copy, so the test sees each toast as soon as it is
        /// shown.
        /// </summary>
        private readonly List<string> shown;

        public ListToastView(List<string> shown) => this.shown = shown;

        public void Show(string text) => shown.Add(text);
    }
}
