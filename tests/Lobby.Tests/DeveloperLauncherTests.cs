/*
 * Drives the lobby's developer login against a local HTTP server: request a code, check it, fetch
 * the game list, then fill the picker for the start button. InitializeAsync starts the server with
 * good answers and points ServerData.Settings at its port; a test swaps in a bad answer or handler
 * before StartLobby creates the loader, since that creation begins the chain. Tests then wait
 * through lobby.RunUntil for a visible effect, or through RunRealTime when nothing should happen.
 * Outcomes are read from the requests the server recorded, ServerData.userInfo, the picker's
 * options, the log texts and the launches list.
 */
using Data;
using Engine;
using Microsoft.AspNetCore.Http;
using ZoltKit;

namespace Lobby.Tests;

public sealed class DeveloperLauncherTests : IAsyncLifetime
{
    private const string Mobile = "13800000000";
    private const string Device = "0123456789abcdef012";
    private const string Token = "tok-5e3f9";
    /// <summary>
    /// The code is embedded in a sentence, so the launcher has to extract it: this answer must lead
    /// to msgCode=4821 in the next request.
    /// </summary>
    private const string CodeAnswer = """{"resultCode":"200","resultData":"您的验证码是4821"}""";
    /// <summary>
    /// The token here must stay equal to the Token constant, from which the expected cookie is
    /// built.
    /// </summary>
    private const string CheckAnswer = """{"resultCode":"200","resultData":{"token":"tok-5e3f9","id":5}}""";
    /// <summary>
    /// The second entry has no name and is left out of the picker, so four entries give three
    /// options and index 2 is GameThree.
    /// </summary>
    private const string ListAnswer = """{"resultData":{"list":[{"name":"一","gameKey":"GameOne"},{"gameKey":"NoName"},{"name":"二","gameKey":"GameTwo"},{"name":"三","gameKey":"GameThree"}]}}""";

    private ApiServer api = null!;
    private LobbyWorld lobby = null!;
    private Dropdown picker = null!;
    private readonly List<string?> launches = new();

    public async Task InitializeAsync()
    {
        // The server comes first because its port is known only once it has started, and the
        // settings below need it.
        api = await ApiServer.StartAsync();
        api.Answers[ApiServer.CodePath] = (200, CodeAnswer);
        api.Answers[ApiServer.CheckPath] = (200, CheckAnswer);
        api.Answers[ApiServer.ListPath] = (200, ListAnswer);
        // World is read from this object, so it must exist before the two settings are stored.
        lobby = new LobbyWorld();
        ServerData.Settings = ServerData.Settings with { TestApiHost = "127.0.0.1", TestApiPort = api.Port };
        World.Settings.SetString(HotUpdateAB.TestMobileSetting, Mobile);
        World.Settings.SetString(HotUpdateAB.RegisterEquipmentSetting, Device);
        // The game name is read at the moment of the event, so each entry shows what was selected
        // then; it is null if there is no record.
        TypeEventSystem.Global.Register<BosterGame>(_ => launches.Add(ServerData.userInfo?.gameName));
    }

    public async Task DisposeAsync()
    {
        lobby.Dispose();
        await api.DisposeAsync();
    }

    private World World => lobby.World;

    /// <summary>Builds the lobby scene's launcher objects: "Go" (when asked) with the start button and the picker,
    /// then the loader, whose creation starts the login while "Go" is active.</summary>
    private SceneObject? StartLobby(bool withGo = true)
    {
        SceneObject? go = null;
        if (withGo)
        {
            go = World.CreateObject("Go");
            go.AddComponent<Go>();
        }

        var pickerObject = World.CreateObject("Picker");
        picker = pickerObject.AddComponent<Dropdown>();
        pickerObject.AddComponent<DropdownHandler>().dropdown = picker;
        World.CreateObject("HotUpdateAB").AddComponent<HotUpdateAB>();
        return go;
    }

    /// <summary>
    /// Counts requests received, not answers handled: the server records a request before it
    /// answers. The comparison is "at least", so an extra request cannot make the wait miss its
    /// mark.
    /// </summary>
    private void RunUntilRequests(int count) => lobby.RunUntil(() => api.Requests.Count >= count);

    private string[] Options => picker.Options.Select(o => o.Label).ToArray();

    [Fact]
    public void Login_chain_signs_in_builds_the_record_and_fills_the_picker_without_launching()
    {
        // The code check sets a cookie of its own: the game list carries the launcher's cookie header alone.
        api.Handlers[ApiServer.CheckPath] = async context =>
        {
            context.Response.Cookies.Append("JSESSIONID", "set-by-the-server");
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(CheckAnswer);
        };
        StartLobby();
        lobby.RunUntil(() => picker.Options.Count > 0);

        Assert.Equal(new[] { ApiServer.CodePath, ApiServer.CheckPath, ApiServer.ListPath }, api.Paths);
        Assert.Equal("?mobile=" + Mobile, api.Request(ApiServer.CodePath).Query);
        var check = api.Request(ApiServer.CheckPath);
        // registerEquipment differs by place: the query carries 1, while the header carries the
        // stored device value.
        Assert.Equal($"?mobile={Mobile}&msgCode=4821&registerEquipment=1", check.Query);
        Assert.Equal(new[] { Mobile }, check.Headers["mobile"]);
        Assert.Equal(new[] { "4821" }, check.Headers["msgCode"]);
        Assert.Equal(new[] { Device }, check.Headers["registerEquipment"]);
        Assert.Equal(new[] { "JSESSIONID=" + Token }, api.Request(ApiServer.ListPath).Headers["Cookie"]);
        Assert.All(api.Requests, r => Assert.Equal("GET", r.Method));
        Assert.All(api.Requests, r => Assert.Equal(new[] { "application/json" }, r.Headers["Content-Type"]));

        var info = Assert.IsType<GameInfo>(ServerData.userInfo);
        // The record's token is the whole cookie text with its JSESSIONID= prefix, not the bare
        // token from the answer.
        Assert.Equal(("JSESSIONID=" + Token, Mobile, "6", "1", "0"), (info.token, info.userName, info.gameId, info.APITest, info.projectType));
        Assert.Null(info.userId);
        Assert.Equal(new[] { "一", "二", "三" }, Options);
        // The first listed game is already selected, yet no launch happens until the button is
        // pressed.
        Assert.Equal("GameOne", info.gameName);
        Assert.Empty(launches);

        Assert.Contains(lobby.Texts, t => t.Contains("获取列表信息:http://127.0.0.1:" + api.Port + "//api/aigame/listApp", StringComparison.Ordinal));
        // The token and the code must stay out of the log, even though the request address above
        // is logged.
        Assert.DoesNotContain(lobby.Texts, t => t.Contains(Token, StringComparison.Ordinal) || t.Contains("4821", StringComparison.Ordinal));
    }

    [Fact]
    public void Picking_a_game_and_pressing_start_launches_it_once_per_click()
    {
        var go = StartLobby()!;
        lobby.RunUntil(() => picker.Options.Count > 0);

        picker.Value = 2;
        go.GetComponent<Go>()!.OnCLick();
        go.GetComponent<Go>()!.OnCLick();

        Assert.Equal(new[] { "GameThree", "GameThree" }, launches);
        Assert.Contains(lobby.Texts, t => t.Contains("发送启动游戏事件GameThree", StringComparison.Ordinal));
    }

    [Fact]
    public void Go_gone_before_the_code_check_answer_launches_the_template_game()
    {
        var go = StartLobby()!;
        // The chain has already begun when Go is switched off, unlike in the test without Go,
        // where it does not start. The template game then launches with no button press.
        go.SetActive(false);
        lobby.RunUntil(() => launches.Count > 0);

        Assert.Equal(new[] { HotUpdateAB.TemplateGame }, launches);
        // The launch does not cut the chain short: the game list is still requested as the third
        // call.
        RunUntilRequests(3);
        Assert.Equal(ApiServer.ListPath, api.Paths[2]);
    }

    [Fact]
    public void Without_Go_no_request_is_sent()
    {
        StartLobby(withGo: false);
        // There is no event to wait for when nothing should happen, so the world runs for a fixed
        // time before the checks.
        lobby.RunRealTime(0.3);

        Assert.Empty(api.Requests);
        Assert.Null(ServerData.userInfo);
    }

    /// <summary>
    /// The columns are the failing path, its status and body, the requests expected in total and a
    /// piece of the log. A failure at the code step leaves 1 request and one at the check leaves 2.
    /// The 500 and 503 cases carry good bodies, so the status alone must end the chain; "482" is
    /// one digit short of the code in the good answer.
    /// </summary>
    [Theory]
    [InlineData(ApiServer.CodePath, 500, CodeAnswer, 1, "获取用户验证码失败")]
    [InlineData(ApiServer.CodePath, 200, """{"resultData":"482"}""", 1, "verification-code answer")]
    [InlineData(ApiServer.CodePath, 200, "not json", 1, "verification-code answer")]
    [InlineData(ApiServer.CheckPath, 503, CheckAnswer, 2, "503")]
    [InlineData(ApiServer.CheckPath, 200, """{"resultCode":"200"}""", 2, "account record")]
    public void A_failed_step_before_sign_in_ends_the_chain_without_a_record(string path, int status, string body, int requests, string logged)
    {
        api.Answers[path] = (status, body);
        StartLobby();
        lobby.RunUntil(() => lobby.Texts.Any(t => t.Contains(logged, StringComparison.Ordinal)));
        // Runs on after the error is logged, so that a wrongly sent further request would show in
        // the count.
        lobby.RunRealTime(0.2);

        Assert.Equal(requests, api.Requests.Count);
        Assert.Null(ServerData.userInfo);
        // Without a record the start button must raise no launch event.
        World.FindObject("Go")!.GetComponent<Go>()!.OnCLick();
        Assert.Empty(launches);
    }

    [Theory]
    [InlineData(500, ListAnswer, "游戏列表获取出错")]
    [InlineData(200, """{"resultData":{}}""", "holds no list")]
    public void A_failed_game_list_leaves_the_template_game_for_the_start_button(int status, string body, string logged)
    {
        // The failure comes after sign-in, so the button still works and launches the template
        // game, although the picker is empty.
        api.Answers[ApiServer.ListPath] = (status, body);
        var go = StartLobby()!;
        lobby.RunUntil(() => lobby.Texts.Any(t => t.Contains(logged, StringComparison.Ordinal)));

        Assert.Empty(picker.Options);
        go.GetComponent<Go>()!.OnCLick();
        Assert.Equal(new[] { HotUpdateAB.TemplateGame }, launches);
    }

    [Theory]
    [InlineData(ApiServer.CodePath, "redirect")]
    [InlineData(ApiServer.CheckPath, "redirect")]
    [InlineData(ApiServer.ListPath, "redirect")]
    [InlineData(ApiServer.CheckPath, "302 without a Location")]
    [InlineData(ApiServer.ListPath, "302 without a Location")]
    [InlineData(ApiServer.CodePath, "silent")]
    [InlineData(ApiServer.ListPath, "silent")]
    [InlineData(ApiServer.CheckPath, "5 MiB")]
    [InlineData(ApiServer.ListPath, "5 MiB")]
    public async Task A_redirect_off_the_server_or_to_nowhere_a_silent_server_or_an_oversized_answer_ends_the_chain_with_its_error_logged(string path, string answer)
    {
        // The other host is another loopback address: what it would receive is the phone number, the code, the
        // device registration or the sign-in cookie.
        await using var other = await ApiServer.StartAsync("127.0.0.2");
        // Shortened before the loader is created, so the silent case ends quickly; the 0.3 s in
        // its expected message is this value.
        ServerData.Settings = ServerData.Settings with { DownloadStallTimeout = TimeSpan.FromMilliseconds(300) };
        string stolen = $"http://127.0.0.2:{other.Port}/collect";
        api.Handlers[path] = answer switch
        {
            "redirect" => ApiServer.Redirect(stolen + "?from=launcher"),
            "silent" => ApiServer.Silent,
            "302 without a Location" => async context =>
            {
                // The page is the answer the launcher waits for: it must not be taken for it.
                context.Response.StatusCode = 302;
                // The body is valid for the step, so a launcher that looked at the content and not
                // the status would carry on.
                await context.Response.WriteAsync(path == ApiServer.ListPath ? ListAnswer : CheckAnswer);
            },
            _ => ApiServer.Streamed(5 * 1024 * 1024),
        };
        // The redirect is sent with "?from=launcher" but the expected message shows the address
        // without it, so the query must stay out of the log. The last arm streams 5,242,880 bytes
        // with no length announced, so the limit has to act on the bytes as they arrive.
        string error = answer switch
        {
            "redirect" => $"the server redirected to {stolen}, another scheme, host or port than http://127.0.0.1:{api.Port}{path}; the redirect is not followed",
            "silent" => "nothing arrived from the server for 0.3 s (after 0 bytes of the body)",
            "302 without a Location" => "HTTP 302 Found without a Location; the redirect is not followed",
            _ => $"the body is longer than {HotUpdateAB.MaxLauncherAnswerBytes} bytes",
        };
        // The list step puts its own text directly before the error; for the other steps the
        // prefix is empty.
        string logged = (path == ApiServer.ListPath ? "游戏列表获取出错" : "") + error;

        StartLobby();
        lobby.RunUntil(() => lobby.Texts.Any(t => t.EndsWith(logged, StringComparison.Ordinal)));
        lobby.RunRealTime(0.2);

        Assert.Empty(other.Requests);
        // The failing step is the last request the server saw, so no later step ran.
        Assert.Equal(path, api.Paths[^1]);
        int at = lobby.Texts.ToList().FindIndex(t => t.EndsWith(logged, StringComparison.Ordinal));
        // The code step reports its failure as a separate entry right after the error, not as a
        // prefix.
        if (path == ApiServer.CodePath)
        {
            Assert.EndsWith("获取用户验证码失败", lobby.Texts[at + 1], StringComparison.Ordinal);
        }

        // The record is built between the code check and the game list, so it exists only when the
        // list is the step that failed.
        Assert.Equal(path == ApiServer.ListPath, ServerData.userInfo is not null);
        Assert.Empty(picker.Options);
    }

    [Fact]
    public void Destroying_the_loader_stops_the_pending_request_and_its_answer_is_never_handled()
    {
        StartLobby();
        // The loader is destroyed before the world is run again, so the first request may or may
        // not have reached the server; that is why the count below allows 0 or 1.
        World.Destroy(World.FindObject("HotUpdateAB"));
        lobby.RunRealTime(0.3);

        Assert.True(api.Requests.Count <= 1);
        Assert.DoesNotContain(lobby.Texts, t => t.Contains("获取验证码:", StringComparison.Ordinal));
        Assert.Null(ServerData.userInfo);
    }

    [Fact]
    public void Missing_launcher_settings_send_no_request()
    {
        // An empty value counts as missing, and one missing setting is enough to stop the login:
        // the mobile setting is still filled in.
        World.Settings.SetString(HotUpdateAB.RegisterEquipmentSetting, "");
        StartLobby();
        lobby.RunRealTime(0.2);

        Assert.Empty(api.Requests);
        // The log must name the setting's key, so the developer can see which one to fill in.
        Assert.Contains(lobby.Texts, t => t.Contains(HotUpdateAB.RegisterEquipmentSetting, StringComparison.Ordinal));
    }
}
