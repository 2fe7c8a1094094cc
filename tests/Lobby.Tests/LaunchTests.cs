/*
 * Runs whole game launches against a content server that is started anew for each test, from the
 * host's GoinScene call to the active game scene or an exit code. A test usually packs a game onto
 * the server, builds a LaunchRoad, calls Launch and pumps frames with RunUntilSceneOrExit. It then
 * reads the bridge's exit codes, the log and static state such as ServerData, HotUpdateAB and
 * LobbyWorld.ScreenTexts. Building and disposing a road resets that static state, so a further
 * road acts as a fresh process, and KeepData has to carry the data folder over before the old road
 * is disposed.
 */
using Data;

namespace Lobby.Tests;

public sealed class LaunchTests : IAsyncLifetime
{
    /// <summary>
    /// The archive entry rows further down spell this name out in their paths, so a new name has to
    /// be changed there as well.
    /// </summary>
    private const string Game = "FixtureRally";
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test on a new instance, so no test
    /// sees it null or shares published files with another.
    /// </summary>
    private ContentServer server = null!;

    public async Task InitializeAsync() => server = await ContentServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// RunUntilSceneOrExit returns true for an exit code as well as for the scene, so the empty
    /// ExitCodes list is what proves that the launch succeeded.
    /// </summary>
    [Fact]
    public void First_launch_downloads_unpacks_checks_and_enters_the_game_scene()
    {
        var packed = FixtureGames.Pack(server, Game, extraComponents: FixtureGames.StartUpObjects);
        using var road = new LaunchRoad(server);

        road.Launch(Game);
        Assert.True(road.RunUntilSceneOrExit(Game));
        // The wait stops as soon as the scene is active. Two more frames give the scene's own
        // objects time to start and log the line checked below.
        road.World.Frames(2);

        Assert.Empty(road.Bridge.ExitCodes);
        Assert.Contains(FixtureGames.RunsLine(Game), road.Lobby.Texts);
        Assert.Equal(packed.VersionText, File.ReadAllText(Path.Combine(road.GameFolder(Game), "Version.txt")));
        // The downloaded archive lies in the data folder under this temporary name and must be
        // gone once its content is unpacked.
        Assert.False(File.Exists(Path.Combine(road.Lobby.DataFolder, "temp" + Game + ".zip")));
        Assert.Contains("HotFixture.dll.bytes", HotUpdateAB.s_assetDatas.Keys);
        Assert.Equal(new[] { Game }, ServerData.BosteredGame);
        Assert.True(ServerData.isDownAB);
        Assert.Equal("资源加载完成", road.Panel.ShownText);

        // The start-up object is cloned with a delay: QidongTests finds it missing after 0.95
        // seconds and present after 1.2, so 1.5 is enough.
        road.Lobby.Test.RunFor(1.5);
        Assert.NotNull(road.World.FindObject("Boster(Clone)"));
    }

    [Fact]
    public void A_download_removes_the_partial_archives_of_its_game_that_a_killed_run_left_and_no_other_file()
    {
        FixtureGames.Pack(server, Game);
        using var road = new LaunchRoad(server);
        string data = Directory.CreateDirectory(road.Lobby.DataFolder).FullName;
        string Part(string name) => Path.Combine(data, name);
        // A partial archive is named temp, game, .zip, a GUID of 32 lower-case hex digits, then
        // .part. Both of these fit the pattern and nobody holds them open.
        string[] stale = [Part($"temp{Game}.zip.{Guid.NewGuid():N}.part"), Part($"temp{Game}.zip.{Guid.NewGuid():N}.part")];
        // Fits the pattern just as the stale files do, so the open handle is the one thing that
        // may save it from removal.
        string held = Part($"temp{Game}.zip.{Guid.NewGuid():N}.part");
        // Each name misses the pattern in one way: a longer game name, another game, no GUID, a
        // further suffix, upper-case hex digits, and no temp prefix. Loosening the match in any of
        // these respects makes a row disappear and fails the test.
        string[] others =
        [
            Part($"temp{Game}X.zip.{Guid.NewGuid():N}.part"),
            Part($"tempOtherRally.zip.{Guid.NewGuid():N}.part"),
            Part($"temp{Game}.zip.notes.part"),
            Part($"temp{Game}.zip.{Guid.NewGuid():N}.part.keep"),
            Part($"temp{Game}.zip.{Guid.NewGuid().ToString("N").ToUpperInvariant()}.part"),
            Part($"{Game}.zip.{Guid.NewGuid():N}.part"),
        ];
        foreach (var file in stale.Concat(others))
        {
            File.WriteAllBytes(file, new byte[100]);
        }

        // A download under way in another lobby holds its partial file open.
        using (new FileStream(held, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            // The launch runs to its end inside the using block, because the handle must still be
            // open when the clean-up comes past the file.
            road.Launch(Game);
            Assert.True(road.RunUntilSceneOrExit(Game));
        }

        Assert.Empty(road.Bridge.ExitCodes);
        Assert.All(stale, file => Assert.False(File.Exists(file), file));
        Assert.All(others.Append(held), file => Assert.True(File.Exists(file), file));
        // One line for each stale file and none for the held one, so a removal that did not happen
        // must not be logged as done.
        Assert.Equal(2, road.Lobby.Texts.Count(t => t.StartsWith("removed the partial download " + data + "/temp" + Game + ".zip.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Current_content_takes_the_animation_path_and_a_changed_version_downloads_again()
    {
        // Three roads follow one another on one data folder: the first installs the game, the
        // second finds it current, and the third meets a new version on the server.
        FixtureGames.Pack(server, Game);
        string data;
        using (var first = new LaunchRoad(server))
        {
            first.Launch(Game);
            Assert.True(first.RunUntilSceneOrExit(Game));
            data = first.KeepData();
        }

        using (var second = new LaunchRoad(server, data))
        {
            second.Launch(Game);
            // The flag is true after a download, as the first test shows. Here the wait ends once
            // it is false, and the missing update line and hidden panel confirm that nothing is
            // being fetched.
            second.Lobby.RunUntil(() => !ServerData.isDownAB);
            Assert.DoesNotContain("需要更新", second.Lobby.Texts);
            Assert.False(second.Panel.PanelShown);
            // Read from the world's clock rather than the wall clock, so the sleeps between frames
            // do not count towards the span measured below.
            double start = second.World.Time.SinceStart;

            Assert.True(second.RunUntilSceneOrExit(Game));
            // Without a download the scene still comes about three seconds later, which is the
            // length of the animation path. A launch that skipped the animation would fall below
            // 3.0.
            Assert.InRange(second.World.Time.SinceStart - start, 3.0, 3.5);
            second.World.Frames(2);
            Assert.Contains(FixtureGames.RunsLine(Game), second.Lobby.Texts);
            data = second.KeepData();
        }

        // Packing again under another title gives the server a version text that differs from the
        // Version.txt kept in the data folder, and that difference triggers the new download.
        var changed = FixtureGames.Pack(server, Game, title: "changed");
        using var third = new LaunchRoad(server, data);
        third.Launch(Game);
        Assert.True(third.RunUntilSceneOrExit(Game));
        third.World.Frames(2);
        Assert.Contains("需要更新", third.Lobby.Texts);
        Assert.Contains(FixtureGames.RunsLine(Game, "changed"), third.Lobby.Texts);
        Assert.Equal(changed.VersionText, File.ReadAllText(Path.Combine(third.GameFolder(Game), "Version.txt")));
    }

    [Fact]
    public void The_same_game_launched_again_in_the_process_loads_its_code_modules_only_the_first_time()
    {
        FixtureGames.Pack(server, Game);
        using var road = new LaunchRoad(server);
        road.Launch(Game);
        Assert.True(road.RunUntilSceneOrExit(Game));
        Assert.Contains(road.Lobby.Texts, t => t.StartsWith("加载的热更程序集:", StringComparison.Ordinal));
        // Drops the lines of the first launch. Otherwise its assembly line would fail the
        // DoesNotContain below, and the wait could end on an old line.
        road.Lobby.Test.Log.ClearCaptured();

        // Loading the scene again runs the builder in LaunchRoad once more, so Loader, Panel,
        // HostEntry and Bridge now refer to new objects while the static state of the process
        // stays.
        road.World.Scenes.Load("Lobby");
        road.Launch(Game);
        road.Lobby.RunUntil(() => road.Lobby.Texts.Contains("wq=========Assembly.Load"));
        road.World.Frames(2);

        Assert.Contains("已经打开的游戏:" + Game, road.Lobby.Texts);
        Assert.DoesNotContain(road.Lobby.Texts, t => t.StartsWith("加载的热更程序集:", StringComparison.Ordinal));
        // Still one entry after two launches: the game is not recorded twice.
        Assert.Equal(new[] { Game }, ServerData.BosteredGame);
        Assert.Empty(road.Bridge.ExitCodes);
    }

    [Fact]
    public void Unreachable_server_without_local_content_exits_with_code_3()
    {
        using var road = new LaunchRoad(server);
        // Has to come after the road is built, because its constructor points FileServerRoot at
        // the running server. Nothing is expected to listen on this port, so the connection fails
        // quickly instead of timing out.
        ServerData.Settings = ServerData.Settings with { FileServerRoot = "http://127.0.0.1:1" };

        road.Launch(Game);
        Assert.True(road.RunUntilSceneOrExit(Game));

        Assert.Equal(new[] { 3 }, road.Bridge.ExitCodes);
        Assert.False(road.Panel.PanelShown);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not json")]
    [InlineData("folder name")]
    [InlineData("lying digest")]
    public void An_unreadable_or_lying_content_list_loads_nothing_and_exits_with_code_4(string fault)
    {
        FixtureGames.Pack(server, Game);
        // Starts from a complete installation whose version still equals the server's. The launch
        // therefore has no reason to download, and the damage done below is met by the check of
        // the local files.
        string data = DataAfterALaunch();

        string folder = Path.Combine(data, Game, "Linux");
        string list = Path.Combine(folder, "md5.json");
        switch (fault)
        {
            case "missing":
                File.Delete(list);
                break;
            case "not json":
                File.WriteAllText(list, "{ \"md5Info\": [ ");
                break;
            case "folder name":
                // The entry names a path that climbs out of its folder instead of a plain file
                // name, so the list must be refused for the name itself.
                File.WriteAllText(list, "{ \"md5Info\": [ { \"name\": \"../HotUpdate/HotFixture.dll.bytes\", \"md5\": \"00\" } ] }");
                break;
            default:
                // Here the list stays intact and the bundle changes, so its digest no longer
                // matches. Single also fails the test if the game is not packed as exactly one ab_
                // bundle.
                var bundle = Directory.GetFiles(Path.Combine(folder, "AssetBundles"), "ab_*").Single();
                File.AppendAllText(bundle, "tampered");
                break;
        }

        using var road = new LaunchRoad(server, data);
        road.Launch(Game);
        Assert.True(road.RunUntilSceneOrExit(Game));

        Assert.Equal(new[] { 4 }, road.Bridge.ExitCodes);
        Assert.Empty(ZoltKit.ResManager.AssetBundleDic);
        Assert.Empty(HotUpdateAB.s_assetDatas);
        Assert.Empty(ServerData.BosteredGame);
        // The copied data did contain this file, so the failed launch must have removed it. With
        // no local version the next launch downloads again instead of meeting the same damage.
        Assert.False(File.Exists(Path.Combine(road.GameFolder(Game), "Version.txt")));
        if (fault == "lying digest")
        {
            Assert.Contains(LobbyWorld.ScreenTexts, t => t.StartsWith("游戏文件校验失败:ab_", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("FixtureRally/../../outside.txt")]
    [InlineData("..\\outside.txt")]
    [InlineData("/tmp/outside.txt")]
    [InlineData("OtherGame/Linux/Version.txt")]
    [InlineData("OtherGame/Linux/HotUpdate/HotOther.dll.bytes")]
    [InlineData("FixtureRally/../OtherGame/Linux/md5.json")]
    [InlineData("Version.txt")]
    [InlineData("FixtureRallyX/Linux/Version.txt")]
    public void An_archive_entry_outside_the_games_own_folder_writes_nothing_there_and_ends_the_launch_with_code_4(string name)
    {
        // The entry under test comes last, after a valid folder and an empty but well-formed
        // content list, so the archive has no other reason to be refused.
        FixtureGames.WriteArchive(server, Game, "v1", ("FixtureRally/", ""), ("FixtureRally/Linux/md5.json", "{ \"md5Info\": [] }"), (name, "escaped"));
        using var road = new LaunchRoad(server);
        // The sibling of the data folder that both "../outside.txt" and
        // "FixtureRally/../../outside.txt" resolve to.
        string outside = Path.GetFullPath(Path.Combine(road.Lobby.DataFolder, "..", "outside.txt"));
        // Where the entry would land if it were written.
        // "FixtureRally/../OtherGame/Linux/md5.json" becomes OtherGame/Linux/md5.json below the
        // data folder.
        string planted = Path.GetFullPath(Path.Combine(road.Lobby.DataFolder, name.Replace("FixtureRally/../", "")));

        road.Launch(Game);
        Assert.True(road.RunUntilSceneOrExit(Game));

        Assert.False(File.Exists(outside));
        // The shared temp folder may hold a file of this name from elsewhere, so the test looks
        // for the content this archive would have written and not just for the file.
        Assert.False(File.Exists("/tmp/outside.txt") && File.ReadAllText("/tmp/outside.txt") == "escaped");
        Assert.False(File.Exists(planted) && File.ReadAllText(planted) == "escaped");
        Assert.Equal(new[] { "游戏下载失败" }, LobbyWorld.ScreenTexts);
        Assert.False(File.Exists(Path.Combine(road.GameFolder(Game), "Version.txt")));
        Assert.NotEqual(Game + "Scene", road.World.Scenes.ActiveScene.Name);
        Assert.Equal(new[] { 4 }, road.Bridge.ExitCodes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_archive_download_ends_the_launch_with_code_4_and_its_line_through_the_switchable_log(bool logging)
    {
        File.WriteAllText(Path.Combine(server.GameFolder(Game), "Version.txt"), "v1"); // no archive: 404
        using var road = new LaunchRoad(server);
        // Set after the road is built, because a new LobbyWorld starts with the log on.
        D.enableLogging = logging;

        road.Launch(Game);
        road.Lobby.RunUntil(() => LobbyWorld.ScreenTexts.Length > 0);
        // The wait ends at the screen text; the exit code may follow a frame or so later.
        road.World.Frames(2);

        // The switch governs the log line alone. The screen text, the visible panel and exit code
        // 4 below are the same in both rows.
        Assert.Equal(logging ? 1 : 0, road.Lobby.Texts.Count(t => t.StartsWith("下载ZIP文件失败: ", StringComparison.Ordinal)));
        Assert.Equal(new[] { "游戏下载失败" }, LobbyWorld.ScreenTexts);
        Assert.True(road.Panel.PanelShown);
        Assert.Equal(new[] { 4 }, road.Bridge.ExitCodes);
        Assert.False(File.Exists(Path.Combine(road.GameFolder(Game), "Version.txt")));
    }

    [Fact]
    public void A_truncated_archive_loads_nothing_and_the_next_launch_downloads_again()
    {
        var packed = FixtureGames.Pack(server, Game);
        var bytes = File.ReadAllBytes(packed.ArchivePath);
        // A zip keeps its directory of entries at the end, so the first half of the file downloads
        // without trouble and then fails to open as an archive.
        File.WriteAllBytes(packed.ArchivePath, bytes[..(bytes.Length / 2)]);
        string data;
        using (var first = new LaunchRoad(server))
        {
            first.Launch(Game);
            // Extraction is a task that ends on its own; the world then needs further frames to
            // notice the failure and report it, hence the second wait.
            first.Lobby.RunUntil(() => first.Panel.Extraction?.IsCompleted == true);
            first.Lobby.RunRealTimeUntil(() => LobbyWorld.ScreenTexts.Contains("游戏下载失败"));

            Assert.Contains("游戏下载失败", LobbyWorld.ScreenTexts);
            Assert.Equal(new[] { 4 }, first.Bridge.ExitCodes);
            Assert.Empty(ServerData.BosteredGame);
            Assert.Empty(ZoltKit.ResManager.AssetBundleDic);
            Assert.False(File.Exists(Path.Combine(first.GameFolder(Game), "Version.txt")));
            data = first.KeepData();
        }

        // The server's version is the same as before, so the second launch downloads again because
        // the failed one left no Version.txt.
        File.WriteAllBytes(packed.ArchivePath, bytes);
        using var second = new LaunchRoad(server, data);
        second.Launch(Game);
        Assert.True(second.RunUntilSceneOrExit(Game));
        Assert.Contains("需要更新", second.Lobby.Texts);
        Assert.Empty(second.Bridge.ExitCodes);
    }

    [Fact]
    public void The_host_pauses_and_resumes_the_game_through_IsPasueGame()
    {
        FixtureGames.Pack(server, Game);
        using var road = new LaunchRoad(server);
        road.Launch(Game);
        Assert.True(road.RunUntilSceneOrExit(Game));

        road.World.Host.SendMessage("AndroidCallZolt", "IsPasueGame", "0");
        // Gives the message time to take effect before the clock is read.
        road.World.Frames(2);
        double paused = road.World.Time.SinceStart;
        road.World.Frames(30);
        Assert.Equal(paused, road.World.Time.SinceStart);

        road.World.Host.SendMessage("AndroidCallZolt", "IsPasueGame", "1");
        road.World.Frames(30);
        // 30 frames must add more than 0.4 seconds, about 13 ms a frame, so a clock that merely
        // creeps forward does not pass as resumed.
        Assert.True(road.World.Time.SinceStart > paused + 0.4);
    }

    [Fact]
    public void QuitGame_from_the_game_scene_runs_the_exit_sequence_and_hands_code_0_to_the_host()
    {
        FixtureGames.Pack(server, Game);
        using var road = new LaunchRoad(server);
        road.Launch(Game);
        Assert.True(road.RunUntilSceneOrExit(Game));
        road.Lobby.Test.Log.ClearCaptured();

        road.World.Host.SendMessage("AndroidCallZolt", "QuitGame", "");
        road.World.Frames(1);

        Assert.Equal(new[] { 0 }, road.Bridge.ExitCodes);
        var lines = road.Lobby.Texts.ToList();
        int cleared = lines.IndexOf("清除内存QuitGame");
        int beforeHost = lines.IndexOf("运行到QuitGame之前,即将调用第三方退出游戏方法");
        int afterHost = lines.IndexOf("运行到QuitGame");
        // IndexOf gives -1 for a missing line. Checking the first index against 0 is enough, since
        // the strict order forces the other two above it.
        Assert.True(cleared >= 0 && cleared < beforeHost && beforeHost < afterHost, string.Join("\n", lines));
        Assert.Contains("Android调用了退出游戏方法", lines);
        Assert.Empty(road.World.Bundles.Loaded); // the exit sequence unloads the game's bundles
    }

    [Fact]
    public void A_launch_refused_for_want_of_a_user_record_leaves_the_panel_free_for_the_next_one()
    {
        FixtureGames.Pack(server, Game);
        using var road = new LaunchRoad(server);

        // Calls the host entry directly, because road.Launch would first fill in a user record and
        // the launch would not be refused.
        road.HostEntry.GoinScene("OtherGame"); // before any user information: no launch
        road.World.Frames(1);
        road.Launch(Game);
        Assert.True(road.RunUntilSceneOrExit(Game));

        Assert.Equal(Game + "Scene", road.World.Scenes.ActiveScene.Name);
        Assert.Empty(road.Bridge.ExitCodes);
        Assert.DoesNotContain(road.Lobby.Texts, t => t.Contains("OtherGame.zip", StringComparison.Ordinal));
    }

    [Fact]
    public void A_launch_with_a_key_that_is_not_one_plain_name_is_reported_once()
    {
        using var road = new LaunchRoad(server);
        ServerData.userInfo = new GameInfo { gameName = Game };

        // Sends the event itself and so goes past GoinScene: the receivers have to refuse the key
        // on their own, and the message may appear just once however many of them listen.
        ZoltKit.TypeEventSystem.Global.Send(new BosterScene { sceneName = "../" + Game });

        Assert.Single(LobbyWorld.ScreenTexts, LaunchKey.RefusedMessage);
        // Neither the loader nor the panel may have taken anything over from the refused key.
        Assert.Null(HotUpdateAB.nowSceneName);
        Assert.Equal("", road.Panel.sourceZipPath);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_user_record_naming_another_game_during_the_launch_does_not_turn_it(bool download)
    {
        FixtureGames.Pack(server, Game);
        // DataAfterALaunch runs and disposes its own road before this one is built. That order
        // matters, as both reset the same static state.
        using var road = new LaunchRoad(server, download ? null : DataAfterALaunch());
        road.Launch(Game);
        // One frame puts the launch under way before the record is replaced, so a step that reads
        // the game's name from userInfo later on would turn to OtherGame.
        road.World.Frames(1);
        ServerData.userInfo = new GameInfo { gameName = "OtherGame" }; // the host's intake, mid-launch
        Assert.True(road.RunUntilSceneOrExit(Game));
        road.World.Frames(2);

        Assert.Equal(Game + "Scene", road.World.Scenes.ActiveScene.Name);
        Assert.Equal(new[] { Game }, ServerData.BosteredGame);
        Assert.Contains(FixtureGames.RunsLine(Game), road.Lobby.Texts);
    }

    [Fact]
    public void A_second_launch_while_one_is_under_way_is_ignored_with_a_log_line()
    {
        FixtureGames.Pack(server, Game);
        using var road = new LaunchRoad(server);

        road.Launch(Game);
        // No frame runs between the two calls, so the first must count as under way as soon as
        // GoinScene returns.
        road.HostEntry.GoinScene("OtherGame");
        Assert.True(road.RunUntilSceneOrExit(Game));

        Assert.Contains(road.Lobby.Texts, t => t.Contains("is under way", StringComparison.Ordinal) && t.Contains("OtherGame", StringComparison.Ordinal));
        // The ignored call must leave the user record of the running launch alone.
        Assert.Equal(Game, ServerData.userInfo!.gameName);
        Assert.Empty(road.Bridge.ExitCodes);
    }

    /// <summary>The persistent data folder after one launch of the game entered its scene.</summary>
    private string DataAfterALaunch()
    {
        // The game must already be packed on the server. The road is disposed after the return
        // value is computed, so the copy is complete before the world is torn down.
        using var first = new LaunchRoad(server);
        first.Launch(Game);
        Assert.True(first.RunUntilSceneOrExit(Game));
        return first.KeepData();
    }
}
