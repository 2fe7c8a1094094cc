/*
 * Starts a DownAB version check for one game against a local content server and judges it by its
 * outcome: a DownEnd event, a StartDownZip event or an exit code on the bridge. InitializeAsync
 * starts the server, points the global settings at it and subscribes to both events, all of which
 * must be in place before a check starts. A test then lays out version texts on the server and in
 * the lobby's data folder and calls Check, which runs the lobby until an outcome shows. The
 * handlers fill the event list that Check polls and the assertions compare.
 */
using Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using ZoltKit;

namespace Lobby.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so the event list and LastCompletion start out
/// empty every time.
/// </summary>
public sealed class DownABTests : IAsyncLifetime
{
    private const string Game = "RallyKey";
    private readonly LobbyWorld lobby = new();
    /// <summary>
    /// Event names in order of arrival; tests compare the whole list, so a surplus event fails them
    /// too.
    /// </summary>
    private readonly List<string> events = new();
    private ContentServer server = null!;
    private ExitRecordingBridge bridge = null!;

    public async Task InitializeAsync()
    {
        server = await ContentServer.StartAsync();
        // The settings are static, and the root is known only once the server runs; "with" keeps
        // the other settings as they are.
        ServerData.Settings = ServerData.Settings with { FileServerRoot = server.FileRoot };
        lobby.World.CreateObject("TaskManager");
        // The bridge's constructor registers its recording host on the current world, so exit
        // codes handed over by a check end up in its list.
        bridge = lobby.World.CreateObject("CommunicationBridge").AddComponent<ExitRecordingBridge>();
        TypeEventSystem.Global.Register<DownEnd>(_ => events.Add("DownEnd"));
        // Nothing here downloads the archive: the callback is kept, so the test itself decides
        // when the download counts as finished.
        TypeEventSystem.Global.Register<StartDownZip>(s =>
        {
            events.Add("StartDownZip");
            LastCompletion = s.ac;
        });
    }

    public async Task DisposeAsync()
    {
        lobby.Dispose();
        await server.DisposeAsync();
    }

    private Action? LastCompletion { get; set; }

    private string LocalVersionFile => Path.Combine(lobby.DataFolder, Game, "Linux", "Version.txt");

    [Fact]
    public void Equal_version_texts_end_the_check_without_a_download()
    {
        // Both texts carry the line feed; the comparison is exact, and "1.0.7" against "1.0.7\n"
        // counts as different in the next test.
        File.WriteAllText(Path.Combine(server.GameFolder(Game), "Version.txt"), "1.0.7\n");
        WriteLocalVersion("1.0.7\n");

        Check(Game);

        Assert.Equal(new[] { "DownEnd" }, events);
        Assert.False(ServerData.isDownAB);
        Assert.Equal(Game, lobby.World.Settings.GetString("ProjectName"));
        Assert.Contains("无需更新", lobby.Texts);
    }

    [Theory]
    [InlineData("1.0.7", "1.0.7\n")]
    [InlineData("", "1.0.7")]
    [InlineData("", "")]
    [InlineData("1.0.7", null)]
    public void Different_empty_or_missing_local_version_asks_for_the_archive_and_saves_the_new_text_after_it(string serverText, string? localText)
    {
        File.WriteAllText(Path.Combine(server.GameFolder(Game), "Version.txt"), serverText);
        // Null leaves the local file out altogether, as opposed to a file with an empty text.
        if (localText is not null)
        {
            WriteLocalVersion(localText);
        }

        Check(Game);
        Assert.Equal(new[] { "StartDownZip" }, events);
        Assert.True(ServerData.isDownAB);

        // Plays the finished download: DownEnd comes only after this call, and the local file then
        // holds the server's text unchanged.
        LastCompletion!();
        Assert.Equal(new[] { "StartDownZip", "DownEnd" }, events);
        Assert.Equal(serverText, File.ReadAllText(LocalVersionFile));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unreachable_server_or_an_error_status_goes_on_with_the_local_content(bool serverRuns)
    {
        WriteLocalVersion("1.0.7");
        if (!serverRuns)
        {
            // No server is expected on loopback port 1, so the connection fails; otherwise the
            // running server answers with an error status.
            ServerData.Settings = ServerData.Settings with { FileServerRoot = "http://127.0.0.1:1" };
        }

        Check(Game); // the server has no such game: 404

        Assert.Equal(new[] { "DownEnd" }, events);
        Assert.Contains("游戏下载失败", LobbyWorld.ScreenTexts);
        Assert.Equal("1.0.7", File.ReadAllText(LocalVersionFile));
        Assert.Empty(bridge.ExitCodes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unreachable_server_or_an_error_status_without_local_content_exits_with_code_3(bool serverRuns)
    {
        if (!serverRuns)
        {
            ServerData.Settings = ServerData.Settings with { FileServerRoot = "http://127.0.0.1:1" };
        }

        Check(Game);

        // Without a local version text there is nothing to go on with: the check hands over code 3
        // instead of sending DownEnd.
        Assert.Equal(new[] { 3 }, bridge.ExitCodes);
        Assert.Empty(events);
        Assert.False(File.Exists(LocalVersionFile));
    }

    [Fact]
    public void Without_a_platform_name_the_game_folder_has_no_platform_level()
    {
        // An empty platform drops that level from the address and from the local folder, so the
        // paths are built by hand here; LocalVersionFile contains "Linux".
        lobby.World.Settings.SetString("platform", "");
        Directory.CreateDirectory(Path.Combine(server.GamesFolder, Game));
        File.WriteAllText(Path.Combine(server.GamesFolder, Game, "Version.txt"), "v2");
        Directory.CreateDirectory(Path.Combine(lobby.DataFolder, Game));
        File.WriteAllText(Path.Combine(lobby.DataFolder, Game, "Version.txt"), "v2");

        Check(Game);

        Assert.Equal(lobby.DataFolder + "/" + Game + "/", DownAB.LocalPath);
        Assert.Contains("下载的文件: " + server.FileRoot + "/test/" + Game + "/Version.txt", lobby.Texts);
        Assert.Equal(new[] { "DownEnd" }, events);
    }

    [Fact]
    public void A_game_key_with_blanks_and_signs_is_percent_encoded_in_the_address()
    {
        // Each Chinese character becomes three UTF-8 bytes, the blank %20 and "#" %23; a bare "#"
        // would start a fragment and cut the path short. StartDownZip shows that the server found
        // the folder under the decoded name.
        const string key = "空 间#1";
        File.WriteAllText(Path.Combine(server.GameFolder(key), "Version.txt"), "v1");

        Check(key);

        Assert.Contains("下载的文件: " + server.FileRoot + "/test/%E7%A9%BA%20%E9%97%B4%231/Linux/Version.txt", lobby.Texts);
        Assert.Equal(new[] { "StartDownZip" }, events);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("")]
    public void A_game_key_that_is_not_one_plain_name_starts_no_check(string key)
    {
        Check(key, expectOutcome: false);

        Assert.Empty(events);
        Assert.Empty(bridge.ExitCodes);
        Assert.DoesNotContain(lobby.Texts, t => t.StartsWith("下载的文件: ", StringComparison.Ordinal));
        Assert.Equal("", lobby.World.Settings.GetString("ProjectName"));
    }

    [Theory]
    [InlineData("an address", "下载的文件: {0}/a\\nb/test/RallyKey/Linux/Version.txt")]
    [InlineData("a reason phrase", "下载错误: HTTP 404 Not\\tFound; it begins: gone")]
    [InlineData("a Location", "下载错误: HTTP 302 Found with the Location http://[::1\\tx, which is not an address; the redirect is not followed")]
    public async Task Control_characters_from_outside_in_the_checks_log_lines_are_written_out(string what, string line)
    {
        // A file root with a line feed in it, or a server whose status line or Location carries a tab.
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address can be read from Urls only after
        // StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        app.Run(async context =>
        {
            if (what == "a reason phrase")
            {
                context.Response.StatusCode = 404;
                context.Features.Get<IHttpResponseFeature>()!.ReasonPhrase = "Not\tFound";
                await context.Response.WriteAsync("gone");
                return;
            }

            context.Response.StatusCode = 302;
            context.Response.Headers.Location = "http://[::1\tx";
        });
        await app.StartAsync();
        string root = what == "an address" ? server.FileRoot + "/a\nb" : app.Urls.First();
        ServerData.Settings = ServerData.Settings with { FileServerRoot = root };

        Check(Game);

        Assert.Equal(new[] { 3 }, bridge.ExitCodes);
        // Only the address case has a {0} to fill. The expected lines hold a backslash and a
        // letter where the input had the control character itself.
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, line, server.FileRoot), lobby.Texts);
        Assert.DoesNotContain(lobby.Texts, t => t.Any(char.IsControl));
    }

    /// <summary>Starts a check and runs until it sends a record or hands an exit code over; a check that is
    /// expected to start nothing runs for a short while instead.</summary>
    private void Check(string game, bool expectOutcome = true)
    {
        // The constructor starts the check; its outcome is seen through the events and the bridge,
        // so the object is not kept.
        _ = new DownAB(game);
        if (expectOutcome)
        {
            Assert.True(lobby.RunRealTimeUntil(() => events.Count > 0 || bridge.ExitCodes.Count > 0), "the check ended without an outcome");
            // Two more frames give a second, unwanted outcome the chance to show before the
            // assertions.
            lobby.World.Frames(2);
        }
        else
        {
            lobby.RunRealTime(0.3);
        }
    }

    private void WriteLocalVersion(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LocalVersionFile)!);
        File.WriteAllText(LocalVersionFile, text);
    }
}
