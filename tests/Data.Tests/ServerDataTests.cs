/*
 * Checks the static ServerData: the addresses it derives from its settings, switches and user
 * record, and the notifications it sends when the camera status changes. Since that state is
 * process-wide, the base class resets it before and after a test, and the constructor here then
 * puts in made-up hosts. Tests set the inputs, then read addresses or the list of calls that
 * Observer objects have recorded.
 */
namespace Data.Tests;

public sealed class ServerDataTests : SharedStateTest
{
    /// <summary>
    /// The base constructor has already run its reset at this point, so these settings last into
    /// the test.
    /// </summary>
    public ServerDataTests() =>
        ServerData.Settings = ServerSettings.Default with
        {
            TestApiHost = "test.host",
            ReleaseApiHost = "release.host",
            FileServerRoot = "https://files.host/",
        };

    /// <summary>
    /// The test switch adds a port to the host, 8036 for the API and 8078 for the avatar server. In
    /// the last row the local-file switch replaces the file root and leaves the other two addresses
    /// as they were.
    /// </summary>
    [Theory]
    [InlineData(true, false, "http://test.host:8036/", "http://test.host:8078", "https://files.host/test/")]
    [InlineData(false, false, "http://release.host/", "http://release.host", "https://files.host/release/")]
    [InlineData(true, true, "http://test.host:8036/", "http://test.host:8078", "<assets>/")]
    public void The_test_switch_chooses_the_server_roots(bool apiTest, bool localFiles, string api, string avatar, string files)
    {
        // Attribute arguments must be constants, but the assets folder is known only once the
        // world exists, so the row carries a placeholder.
        files = files.Replace("<assets>", Test.World.Folders.Assets);
        ServerData.APITest = apiTest;
        ServerData.LocalFileTest = localFiles;

        Assert.Equal((api, avatar, files), (ServerData.APIServerPath, ServerData.AvataServerPath, ServerData.FileServerPath));
    }

    /// <summary>
    /// Types "0" and "1" put the id in the path, while "2" uses a query that also carries the user
    /// and the business. A missing type gives the same addresses as "2", and a null businessType
    /// leaves nothing after its equals sign.
    /// </summary>
    [Theory]
    [InlineData("0", "//api/aigamerecords/save", "//api/aigamerecords/checkoutRankingList/g5", "//api/aigamerecords/info/7")]
    [InlineData("1", "//api/tvaigamerecords/save", "/api/tvaigamerecords/checkoutRankingList/g5", "//api/tvaigamerecords/info/7")]
    [InlineData("2", "//api/tallbridgetvaigamerecords/save",
        "//api/tallbridgetvaigamerecords/checkoutRankingList?gameId=g5&userId=u1&businessId=b&businessType=",
        "//api/tallbridgetvaigamerecords/info?id=7&userId=u1&businessId=b&businessType=")]
    [InlineData(null, "//api/tallbridgetvaigamerecords/save",
        "//api/tallbridgetvaigamerecords/checkoutRankingList?gameId=g5&userId=u1&businessId=b&businessType=",
        "//api/tallbridgetvaigamerecords/info?id=7&userId=u1&businessId=b&businessType=")]
    public void The_project_type_chooses_the_game_record_addresses(string? projectType, string save, string ranking, string records)
    {
        ServerData.APITest = false;
        ServerData.userInfo = new GameInfo { projectType = projectType, businessId = "b", businessType = null };
        string root = "http://release.host";

        Assert.Equal(root + save, ServerData.GetSaveAPIURL());
        Assert.Equal(root + ranking, ServerData.GetRankingListAPIURL("g5", "u1"));
        Assert.Equal(root + records, ServerData.GetRecordsAPIURL(7, "u1"));
    }

    [Fact]
    public void The_edition_interface_and_the_cookie_follow_the_user_record()
    {
        ServerData.userInfo = new GameInfo { isRH = "1", token = "S=1" };
        Assert.Equal(("tvaigamerecords", "S=1"), (ServerData.区分手机和融合版本接口, ServerData.Cookie));

        // The record is changed in place, not replaced, so the interface name must be worked out
        // from the record when it is read.
        ServerData.userInfo.isRH = "0";
        Assert.Equal("aigamerecords", ServerData.区分手机和融合版本接口);
    }

    [Fact]
    public void The_record_addresses_say_clearly_when_no_user_record_has_arrived()
    {
        // The reset left no user record, and the message has to name the missing member.
        var e = Assert.Throws<InvalidOperationException>(ServerData.GetSaveAPIURL);
        Assert.Contains("userInfo", e.Message);
    }

    [Fact]
    public void Writing_the_camera_status_tells_each_observer_once_per_change_in_registration_order()
    {
        var calls = new List<string>();
        var a = new Observer("a", calls);
        var b = new Observer("b", calls);
        ServerData.RegisterObserver(a);
        ServerData.RegisterObserver(b);
        ServerData.RegisterObserver(a);

        // The second write of 1 changes nothing and stays silent. The repeated registration of a
        // does not earn it a second call, and its repeated removal does no harm, so the write of 0
        // reaches b alone.
        ServerData.cameraStatus = 1;
        ServerData.cameraStatus = 1;
        ServerData.UnregisterObserver(a);
        ServerData.UnregisterObserver(a);
        ServerData.cameraStatus = 0;

        Assert.Equal(new[] { "a1", "b1", "b0" }, calls);
    }

    [Fact]
    public void A_nested_write_notifies_at_once_and_the_rest_of_the_outer_notification_passes_the_newer_value()
    {
        var calls = new List<string>();
        var a = new Observer("a", calls) { OnOne = () => ServerData.cameraStatus = 2 };
        ServerData.RegisterObserver(a);
        ServerData.RegisterObserver(new Observer("b", calls));

        ServerData.cameraStatus = 1;

        // Writing 1 calls a, which writes 2 from inside its call. That inner write tells a and b
        // about 2, and then the outer round goes on to b with the value as it now stands, so b
        // hears 2 twice and never 1.
        Assert.Equal(new[] { "a1", "a2", "b2", "b2" }, calls);
    }

    [Fact]
    public void An_observer_that_registers_another_during_its_notification_does_not_break_it()
    {
        var calls = new List<string>();
        var late = new Observer("late", calls);
        ServerData.RegisterObserver(new Observer("a", calls) { OnOne = () => ServerData.RegisterObserver(late) });

        ServerData.cameraStatus = 1;
        ServerData.cameraStatus = 0;

        // The late observer joins during the round for 1 and is not told of it; its first call is
        // for the next change, to 0.
        Assert.Equal(new[] { "a1", "a0", "late0" }, calls);
    }

    private sealed class Observer : ICameraStatusObserver
    {
        private readonly string name;
        private readonly List<string> calls;

        public Observer(string name, List<string> calls)
        {
            this.name = name;
            this.calls = calls;
        }

        public Action? OnOne { get; init; }

        public void OnCameraStatusChanged(int newStatus)
        {
            // Recorded before OnOne runs, so calls caused by a nested write come later in the
            // list.
            calls.Add(name + newStatus);
            if (newStatus == 1)
            {
                OnOne?.Invoke();
            }
        }
    }
}
