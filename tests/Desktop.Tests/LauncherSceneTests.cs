/*
 * Drives the launcher scene in-process, frame by frame, against a local API server with canned
 * answers and a file server holding the packed games. Loading the scene triggers sign-in and the
 * game list; the test then picks the second game, clicks the button and waits for that game to
 * run. The API server records each request, so the order of the calls can be checked too. A
 * separate theory covers which values the --launcher option accepts.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Data;
using Desktop.FileServer;
using Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tests;

namespace Desktop.Tests;

/// <summary>
/// The built-in scene that <c>--launcher</c> opens, driven against a local API server and the packed sample
/// games on a local file server: sign-in, the picker filled from the game list, and the start button
/// launching the picked game.
/// </summary>
public sealed class LauncherSceneTests : IAsyncLifetime
{
    private const string Mobile = "13800000000";
    private const string Equipment = "0123456789abcdef012";

    private readonly ConcurrentQueue<string> requests = new();
    private TestWorld test = null!;
    private WebApplication api = null!;
    private EmbeddedFileServer files = null!;

    public async Task InitializeAsync()
    {
        // Static state left by an earlier test must be gone before the world is made; DisposeAsync
        // resets it again for the next one.
        ResetAll();
        test = new TestWorld();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        api = builder.Build();
        api.Run(async context =>
        {
            string path = context.Request.Path.Value ?? "";
            requests.Enqueue(path + context.Request.QueryString.Value);
            context.Response.ContentType = "application/json";
            // Paths are matched exactly, so the doubled slash in the game list's path is part of
            // what the client must send. Any other path gets an empty object.
            await context.Response.WriteAsync(path switch
            {
                "/api/open/testSendCode" => """{"resultCode":"200","resultData":"验证码 5731"}""",
                "/api/codeCheck" => """{"resultCode":"200","resultData":{"token":"tok-launcher"}}""",
                "//api/aigame/listApp" => """{"resultData":{"list":[{"name":"举手计数","gameKey":"RaiseHands"},{"name":"双人天空拉力","gameKey":"SkyRallyDuo"}]}}""",
                _ => "{}",
            });
        });
        await api.StartAsync();
        files = await EmbeddedFileServer.StartAsync(Path.Combine(AppContext.BaseDirectory, "fileserver"), 0, ["/test", "/release"]);
    }

    public async Task DisposeAsync()
    {
        test.Dispose();
        ResetAll();
        await api.DisposeAsync();
        await files.DisposeAsync();
    }

    [Fact]
    public void The_launcher_signs_in_fills_the_picker_from_the_game_list_and_its_button_launches_the_picked_game()
    {
        var options = DesktopOptions.Parse(["--launcher", api.Urls.First()]);
        Assert.Equal(LauncherScene.Name, options.FirstScene);
        // The phone number and the registration must be stored before the scene loads, as its
        // sign-in uses them.
        test.World.Settings.SetString(Lobby.HotUpdateAB.TestMobileSetting, Mobile);
        test.World.Settings.SetString(Lobby.HotUpdateAB.RegisterEquipmentSetting, Equipment);
        ServerData.Settings = ServerData.Settings with { FileServerRoot = files.BaseAddress.ToString().TrimEnd('/') };
        LauncherScene.UseApiServer(options.LauncherApiServer!);
        var screen = new HeadlessBackend(1280, 720);
        test.World.AttachRenderer(screen);
        DesktopZoltBridge.Register(test.World, options);
        LobbyScene.Register(test.World);
        LauncherScene.Register(test.World);

        test.World.Scenes.Load(options.FirstScene);
        var picker = test.World.FindComponent<Lobby.DropdownHandler>()!;
        // The picker fills only after three requests have been answered in turn, so the test waits
        // for both games instead of a fixed number of frames.
        FramesUntil(() => picker.dropdown!.Options.Count == 2);

        Assert.Equal(["/api/open/testSendCode", "/api/codeCheck", "//api/aigame/listApp"], requests.Select(r => r.Split('?')[0]));
        Assert.Equal(["举手计数", "双人天空拉力"], picker.dropdown!.Options.Select(o => o.Label));
        // The first game of the list is selected without any choice being made, and the token from
        // the code check is kept with "JSESSIONID=" in front.
        Assert.Equal(("RaiseHands", "JSESSIONID=tok-launcher"), (ServerData.userInfo!.gameName, ServerData.userInfo.token));
        // The token, the code and the registration must not appear in any text the world has put
        // out.
        Assert.DoesNotContain(test.Texts, t => t.Contains("tok-launcher") || t.Contains("5731") || t.Contains(Equipment));

        // Index 1 is SkyRallyDuo. The 30 frames that follow show that picking alone launches
        // nothing.
        picker.dropdown.Value = 1;
        test.World.Frames(30);
        Assert.Null(Lobby.HotUpdateAB.nowSceneName); // nothing launches before the button
        // The screen is 1280 by 720, so x 640 is its middle and y 307 from the bottom is 413 from
        // the top. Moving the button in the scene means changing this point.
        screen.Click(new Vector2(640, 307)); // the button "Go", under the picker (pixels from the bottom-left)
        FramesUntil(() => test.Texts.Any(t => t.Contains("SkyRallyDuo runs")));

        Assert.Equal("SkyRallyDuoScene", test.World.Scenes.ActiveScene.Name);
        Assert.Equal("SkyRallyDuo", Lobby.HotUpdateAB.nowSceneName);
    }

    /// <summary>
    /// The refused values are, in order, one without a scheme, one with https, one with a path
    /// after the port, and a bare host.
    /// </summary>
    [Theory]
    [InlineData("api.example:8036")]
    [InlineData("https://127.0.0.1:8036")]
    [InlineData("http://127.0.0.1:8036/api/")]
    [InlineData("127.0.0.1")]
    public void The_launcher_option_takes_only_an_http_server_root(string value)
    {
        var error = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--launcher", value]));
        Assert.Contains("http://HOST:PORT", error.Message);
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--launcher"]));
    }

    private static void ResetAll()
    {
        ZoltKit.ProcessState.ResetForTests();
        Data.ProcessState.ResetForTests();
        Lobby.ProcessState.ResetForTests();
    }

    /// <summary>
    /// Runs at least one frame, then goes on until the condition holds. After 60 real seconds it
    /// fails and shows the last 30 texts, which tell how far the launch came.
    /// </summary>
    private void FramesUntil(Func<bool> done)
    {
        // The requests and the extraction run in real time; the clock steps a fixed amount per frame.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            test.World.Frame();
            return done();
        }, TimeSpan.FromSeconds(60)), "the launcher did not get there:\n" + string.Join("\n", test.Texts.TakeLast(30)));
    }
}
