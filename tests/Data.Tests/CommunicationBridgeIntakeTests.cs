/*
 * Feeds the bridge the text in which the host describes the user and the game, and checks what is
 * stored, logged, shown on screen and launched. Most tests build a valid record with Json, change
 * a field or two and pass it to the intake directly; others let the host deliver it or let the
 * bridge pull it from FakeHost. A launch is seen as a BosterGame event, which the constructor
 * counts in launches. Throughout, the token must stay out of the log and off the screen.
 */
using System.Text.Json;
using Engine;
using ZoltKit;

namespace Data.Tests;

public sealed class CommunicationBridgeIntakeTests : SharedStateTest
{
    /// <summary>
    /// A value that occurs nowhere else in the records, so finding it in an output means that the
    /// token leaked.
    /// </summary>
    private const string Secret = "s3cr3t-value";
    private readonly CommunicationBridge bridge;
    private int launches;

    public CommunicationBridgeIntakeTests()
    {
        bridge = Test.World.CreateObject("Bridge").AddComponent<CommunicationBridge>();
        TypeEventSystem.Global.Register<BosterGame>(_ => launches++);
    }

    /// <summary>
    /// One shared instance, so that Assert.Same can tell a kept record from an equal new one. Tests
    /// must not change its fields.
    /// </summary>
    private static GameInfo Previous { get; } = new() { gameName = "Previous" };

    [Fact]
    public void A_complete_record_is_stored_logged_without_its_token_and_launched()
    {
        bridge.ResertGameNameAndUserInformation(Json());

        var info = ServerData.userInfo!;
        Assert.Equal(("DemoGame", "7", "Ann", "ZS=" + Secret), (info.gameName, info.gameId, info.userName, info.token));
        Assert.Empty(TextDisplayerRoomText.QueuedTexts);
        Assert.Equal(1, launches);
        // Exactly two lines: the masked record and the result of the search for the object "Go".
        Assert.Equal(2, Test.Texts.Count);
        Assert.StartsWith("传入用户数据:{", Test.Texts[0]);
        Assert.Contains("\"token\":\"***\"", Test.Texts[0]);
        Assert.Equal("SceneNode.Find(\"Go\")==null:True", Test.Texts[1]);
    }

    [Fact]
    public void An_active_object_named_Go_makes_the_intake_do_nothing_and_an_inactive_one_does_not()
    {
        // While an active "Go" exists, the intake returns before it logs or stores anything. The
        // lookup by name skips inactive objects, so the same text launches once the object is
        // switched off.
        var go = Test.World.CreateObject("Go");
        bridge.ResertGameNameAndUserInformation(Json());
        Assert.Empty(Test.Texts);
        Assert.Null(ServerData.userInfo);
        Assert.Equal(0, launches);

        go.SetActive(false);
        bridge.ResertGameNameAndUserInformation(Json());
        Assert.Equal(1, launches);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_text_logs_one_line_and_keeps_the_previous_record(string? text)
    {
        ServerData.userInfo = Previous;

        bridge.ResertGameNameAndUserInformation(text!);

        Assert.Equal(new[] { "传入的用户数据为空" }, Test.Texts);
        Assert.Same(Previous, ServerData.userInfo);
        Assert.Equal(0, launches);
    }

    /// <summary>
    /// The text null is valid JSON for "no record", so unlike broken text it replaces the previous
    /// record. The members derived from the record must then still answer without throwing.
    /// </summary>
    [Fact]
    public void The_json_null_is_reported_on_screen_and_in_the_log_and_clears_the_previous_record()
    {
        ServerData.userInfo = Previous;

        bridge.ResertGameNameAndUserInformation("null");

        Assert.Equal(new[] { "getUserInformation返回的数据不正确:" }, TextDisplayerRoomText.QueuedTexts);
        Assert.Equal(new[] { "传入用户数据:null", "getUserInformation返回的数据不正确:null" }, Test.Texts);
        Assert.Null(ServerData.userInfo);
        Assert.Null(ServerData.Cookie);
        Assert.Equal("aigamerecords", ServerData.区分手机和融合版本接口);
        Assert.Equal(0, launches);
    }

    /// <summary>
    /// The first three texts are not JSON or are cut off. The last three are well-formed but have
    /// the wrong shape: an array in place of the record, and an object or array where a text member
    /// is expected.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"token\":\"ZS=" + Secret + "\",\"gameName\":")]
    [InlineData("{\"token\":\"ZS=" + Secret)]
    [InlineData("[\"DemoGame\"]")]
    [InlineData("{\"gameId\":{\"n\":7}}")]
    [InlineData("{\"gameId\":[7]}")]
    public void A_host_message_that_is_not_a_json_record_reports_an_error_keeps_the_previous_record_and_does_not_throw(string text)
    {
        ServerData.userInfo = Previous;

        // Delivery goes by object name and method name, so "Bridge" must match the name given in
        // the constructor. True means that the message found its receiver, not that its content
        // was accepted.
        Assert.True(Test.World.Host.Deliver("Bridge", nameof(CommunicationBridge.ResertGameNameAndUserInformation), text));

        Assert.Same(Previous, ServerData.userInfo);
        Assert.Equal(0, launches);
        Assert.Equal(new[] { "getUserInformation返回的数据不正确:" }, TextDisplayerRoomText.QueuedTexts);
        Assert.DoesNotContain(Test.Log.Lines, l => l.Kind == LogKind.Exception);
        // The one error names a position in the text and does not quote the text, which may hold a
        // token.
        var error = Assert.Single(Test.Log.Lines, l => l.Kind == LogKind.Error);
        Assert.StartsWith("getUserInformation返回的数据不正确: not valid JSON (line ", error.Text);
        Assert.DoesNotContain(Test.Texts, t => t.Contains(Secret));
    }

    [Theory]
    [InlineData("{\"token\":\"ZS=" + Secret + "\"}")]
    [InlineData("{ \"TOKEN\" : \"ZS=" + Secret + "\" }")]
    [InlineData("{\"token\":\"ZS=\\\"" + Secret + "\\\"\"}")]
    [InlineData("{\"tok\\u0065n\":\"ZS=" + Secret + "\"}")]
    [InlineData("{\"tok\\u0065n\":\"ZS=\\u0073" + Secret + "\"}")]
    [InlineData("{\"token\":ZS=" + Secret + "}")]
    [InlineData("{\"token\":\"ZS=" + Secret + "\\")]
    [InlineData("token=ZS=" + Secret + ";gameName=G")]
    [InlineData("gameName=G&token=ZS=" + Secret)]
    [InlineData("{'token':'ZS=" + Secret + "','gameName':'G'}")]
    [InlineData("{'token':'ZS=" + Secret)]
    [InlineData("token: ZS=" + Secret)]
    [InlineData("Token = \"ZS=" + Secret + "\", gameName = G")]
    public void The_token_never_reaches_the_log_or_the_screen(string text)
    {
        bridge.ResertGameNameAndUserInformation(text);

        // Guards the next check, which would pass trivially if nothing had been logged.
        Assert.NotEmpty(Test.Texts);
        Assert.DoesNotContain(Test.Texts.Concat(TextDisplayerRoomText.QueuedTexts), t => t.Contains(Secret));
    }

    /// <summary>
    /// The mask covers the whole value, ZS= included, and stops at the separator, the closing quote
    /// or the end of the text, so the fields after it stay readable.
    /// </summary>
    [Theory]
    [InlineData("token=ZS=" + Secret + ";gameName=G", "传入用户数据:token=***;gameName=G")]
    [InlineData("{'token':'ZS=" + Secret + "','gameName':'G'}", "传入用户数据:{'token':'***','gameName':'G'}")]
    [InlineData("token: ZS=" + Secret, "传入用户数据:token: ***")]
    public void A_text_that_is_not_json_is_logged_only_in_masked_form(string text, string logged)
    {
        bridge.ResertGameNameAndUserInformation(text);

        Assert.Equal(logged, Test.Texts[0]);
    }

    /// <summary>
    /// The members are texts, and a number keeps its spelling: -2.5e3 is stored as "-2.5e3", not as
    /// "-2500".
    /// </summary>
    [Fact]
    public void Numbers_and_booleans_are_read_into_the_text_members_as_their_json_text()
    {
        bridge.ResertGameNameAndUserInformation("{\"token\":\"t\",\"userId\":1,\"userName\":true,\"gameId\":6,\"gameName\":\"G\",\"APITest\":1,\"projectType\":0,\"deviceId\":-2.5e3,\"businessId\":false}");

        var info = ServerData.userInfo!;
        Assert.Equal(("1", "true", "6", "1", "0", "-2.5e3", "false"), (info.userId, info.userName, info.gameId, info.APITest, info.projectType, info.deviceId, info.businessId));
        Assert.Empty(TextDisplayerRoomText.QueuedTexts);
        Assert.Equal(1, launches);
    }

    /// <summary>
    /// Each row pairs a record with the screen messages it causes, in order. An empty or null
    /// gameId causes two, since it is both missing and not a number. Spaces around the number and a
    /// minus sign are accepted, but 99999999999 is above the int maximum of 2147483647 and is
    /// reported as not numeric.
    /// </summary>
    public static TheoryData<string, string[]> FieldCases => new()
    {
        { Json(("gameName", ""), ("gameId", "12a")), new[] { "返回的gameName游戏名称为空", "返回的gameid不为数字型字符12a" } },
        { Json(("gameId", "")), new[] { "返回的用户gameId游戏ID为空", "返回的gameid不为数字型字符" } },
        { Json(("gameId", null)), new[] { "返回的用户gameId游戏ID为空", "返回的gameid不为数字型字符" } },
        { Json(("gameId", " 42 ")), Array.Empty<string>() },
        { Json(("gameId", "-7")), Array.Empty<string>() },
        { Json(("gameId", "99999999999")), new[] { "返回的gameid不为数字型字符99999999999" } },
        { Json(("userName", null), ("token", ""), ("APITest", null)), new[] { "返回的用户userName名称为空", "返回的用户token为空", "返回的用户APITest为空" } },
    };

    [Theory]
    [MemberData(nameof(FieldCases))]
    public void Missing_fields_and_a_non_numeric_game_id_are_reported_on_screen_and_the_launch_goes_on(string text, string[] messages)
    {
        bridge.ResertGameNameAndUserInformation(text);

        Assert.Equal(messages, TextDisplayerRoomText.QueuedTexts);
        Assert.Equal(1, launches);
    }

    [Theory]
    [InlineData("0", true, 2)]
    [InlineData("1", false, 0)]
    [InlineData(null, false, 0)]
    public void The_test_flag_sets_logging_the_test_servers_and_adds_a_configuration_reader_per_intake(string? apiTest, bool on, int readers)
    {
        // Starts from the opposite value, so that the check below proves the intake set the switch
        // in both directions.
        D.enableLogging = !on;

        bridge.ResertGameNameAndUserInformation(Json(("APITest", apiTest)));
        bridge.ResertGameNameAndUserInformation(Json(("APITest", apiTest)));

        Assert.Equal(on, D.enableLogging);
        Assert.Equal(on, ServerData.APITest);
        // Two intakes with the flag at "0" leave two readers: each intake adds its own and does
        // not reuse the first.
        Assert.Equal(readers, bridge.SceneObject.GetComponents<读取配置文件>().Length);
    }

    /// <summary>
    /// With type 0 the isRH sent by the host is kept, as the first two rows show. The other types,
    /// a missing one included, overwrite it with "1".
    /// </summary>
    [Theory]
    [InlineData("0", "0", "0")]
    [InlineData("0", "1", "1")]
    [InlineData("1", "0", "1")]
    [InlineData("2", "0", "1")]
    [InlineData(null, "0", "1")]
    public void Any_project_type_but_0_marks_the_fusion_edition(string? projectType, string isRH, string expected)
    {
        bridge.ResertGameNameAndUserInformation(Json(("projectType", projectType), ("isRH", isRH)));

        Assert.Equal(expected, ServerData.userInfo!.isRH);
    }

    [Fact]
    public void Project_type_2_gives_the_tallbridge_save_address_on_the_release_root()
    {
        bridge.ResertGameNameAndUserInformation(Json(("projectType", "2"), ("APITest", "1")));

        Assert.Equal(ServerData.APIServerPath + "/api/tallbridgetvaigamerecords/save", ServerData.GetSaveAPIURL());
        // The check above compares with APIServerPath itself and would hold for any root, so this
        // one pins the root that APITest "1" selects.
        Assert.StartsWith("http://api.zolt.example/", ServerData.GetSaveAPIURL());
    }

    /// <summary>
    /// The keys hold parent steps, both kinds of separator, a drive colon, a wildcard and a line
    /// break. An empty name is only reported and still launches, whereas these stop the intake
    /// before the record is stored.
    /// </summary>
    [Theory]
    [InlineData("../evil")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData("C:game")]
    [InlineData("ga*me")]
    [InlineData("line\nbreak")]
    public void A_game_key_that_is_not_one_plain_name_is_refused_and_nothing_is_launched(string key)
    {
        ServerData.userInfo = Previous;

        bridge.ResertGameNameAndUserInformation(Json(("gameName", key)));

        Assert.Equal(0, launches);
        Assert.Same(Previous, ServerData.userInfo);
        Assert.Equal(new[] { "返回的gameName游戏名称不合法" }, TextDisplayerRoomText.QueuedTexts);
        var error = Assert.Single(Test.Log.Lines, l => l.Kind == LogKind.Error);
        Assert.StartsWith("返回的gameName游戏名称不合法: ", error.Text);
        // Matters for the key with a line break: the error must stay on one line of the log.
        Assert.DoesNotContain('\n', error.Text);
    }

    /// <summary>
    /// The comparison is by text, not by number, so "00" does not count as 0.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("1", false)]
    [InlineData("", false)]
    [InlineData("00", false)]
    public void First_load_is_set_only_by_the_text_0(string text, bool expected)
    {
        ServerData.isFirestBosterGame = !expected;

        bridge.FisrtLoadGame(text);

        Assert.Equal(expected, ServerData.isFirestBosterGame);
    }

    [Fact]
    public void The_pull_takes_the_hosts_text_into_the_intake()
    {
        Test.World.Host.RegisterClass(CommunicationBridge.HostBridgeClass, new FakeHost(Json()));

        bridge.GetGameNameAndUserInformation();

        Assert.Equal("DemoGame", ServerData.userInfo!.gameName);
        Assert.Equal(1, launches);
    }

    [Fact]
    public void A_failing_pull_reaches_the_caller_and_stores_nothing()
    {
        // This test registers no host class, so the pull has nothing to call.
        Assert.Throws<HostInteropException>(bridge.GetGameNameAndUserInformation);

        Assert.Null(ServerData.userInfo);
        Assert.Equal(0, launches);
    }

    [Fact]
    public void A_huge_text_is_logged_as_its_masked_beginning_and_its_length_and_the_launch_goes_on()
    {
        string text = Json(("deviceId", new string('d', 10 * 1024 * 1024)));

        bridge.ResertGameNameAndUserInformation(text);

        string line = Test.Texts[0];
        // Relies on Json writing the token as the first field, which keeps it inside the logged
        // beginning.
        Assert.StartsWith("传入用户数据:{\"token\":\"***\"", line);
        // The length is that of the masked text: "ZS=" and the secret are 15 characters and become
        // 3, so the figure is 12 below text.Length.
        Assert.EndsWith($"… ({text.Length - ("ZS=" + Secret).Length + "***".Length} characters)", line);
        // The 50 leaves room for the 7 characters of the prefix and the 23 of the suffix with its
        // eight-digit length.
        Assert.InRange(line.Length, CommunicationBridge.LoggedCharacters, CommunicationBridge.LoggedCharacters + 50);
        Assert.DoesNotContain(Secret, line);
        Assert.Equal(1, launches);
    }

    [Fact]
    public void A_data_folder_that_cannot_hold_the_content_is_reported_and_hands_the_host_4_in_place_of_the_launch()
    {
        // A file placed at the path of the data folder makes it impossible to create that folder,
        // whatever rights the test runs with.
        string blocker = Path.Combine(Test.Root, "data");
        Directory.CreateDirectory(Test.Root);
        File.WriteAllText(blocker, "a file where the data folder should be");
        var host = new FakeHost(Json());
        Test.World.Host.RegisterClass(CommunicationBridge.HostBridgeClass, host);

        bridge.GetGameNameAndUserInformation();

        string reason = $"'{blocker}' is a file, not a folder";
        Assert.Equal([CommunicationBridge.DataFolderScreenText + reason], TextDisplayerRoomText.QueuedTexts);
        Assert.Single(Test.Log.Lines, l => l.Kind == LogKind.Error && l.Text.Contains(reason, StringComparison.Ordinal));
        Assert.DoesNotContain(Test.Log.Lines, l => l.Kind == LogKind.Exception);
        Assert.Equal([4], host.Closed);
        Assert.Equal(0, launches);
    }

    /// <summary>
    /// Gives a complete record that the intake accepts without a message. A change replaces a field
    /// or adds one, such as isRH; a null value is written as a JSON null and not left out.
    /// </summary>
    private static string Json(params (string Key, string? Value)[] changes)
    {
        var fields = new Dictionary<string, string?>
        {
            ["token"] = "ZS=" + Secret,
            ["userId"] = "u1",
            ["userName"] = "Ann",
            ["gameId"] = "7",
            ["gameName"] = "DemoGame",
            ["APITest"] = "1",
            ["projectType"] = "0",
        };
        foreach (var (key, value) in changes)
        {
            fields[key] = value;
        }

        return JsonSerializer.Serialize(fields);
    }

    /// <summary>
    /// Answers the pull with a fixed text and records the codes it is closed with. The bridge finds
    /// both methods by name, hence the lower-case getGameNameAndUserInformation.
    /// </summary>
    private sealed class FakeHost
    {
        private readonly string text;

        public FakeHost(string text) => this.text = text;

        public List<int> Closed { get; } = [];

        public string getGameNameAndUserInformation() => text;

        public void CloseZoltGame(int code) => Closed.Add(code);
    }
}
