/*
 * Checks how HotUpdateAB names the platform folder, sorts listed files, builds request addresses,
 * parses the content list and reacts to a launch. The platform and parsing rules are static and
 * run without a world; the rest needs the component on an object in a LobbyWorld. Launches come in
 * as BosterScene events on the global event system. Their effect is read back from the static
 * nowSceneName, from ServerData, from the loader's HotPath and from the saved settings.
 */
using Data;
using ZoltKit;

namespace Lobby.Tests;

public sealed class HotUpdateABTests : IDisposable
{
    private readonly LobbyWorld lobby = new();

    public void Dispose() => lobby.Dispose();

    /// <summary>
    /// The editor names map to Windows, OSXEditor included, while the player name OSX keeps a
    /// folder of its own.
    /// </summary>
    [Theory]
    [InlineData("WindowsPlayer", false, "Windows")]
    [InlineData("WindowsEditor", false, "Windows")]
    [InlineData("OSXEditor", false, "Windows")]
    [InlineData("Android", false, "Android")]
    [InlineData("IPhonePlayer", true, "iOS")]
    [InlineData("Linux", false, "Linux")]
    [InlineData("OSX", false, "OSX")]
    public void Platform_folder_name_follows_the_running_platform(string engineName, bool iPhone, string folder) =>
        Assert.Equal(folder, HotUpdateAB.PlatformFolderName(engineName, iPhone));

    [Fact]
    public void Start_up_saves_the_platform_and_lists_the_games_loaded_before()
    {
        // Has to be filled before the component is added: no frame runs in this test, so the
        // listing is logged during AddComponent.
        ServerData.BosteredGame.Add("Earlier");
        // Emptied first, so the value read below can only come from the component's start-up.
        lobby.World.Settings.SetString("platform", "");

        lobby.World.CreateObject("HotUpdateAB").AddComponent<HotUpdateAB>();

        Assert.Equal(lobby.World.Platform.Name, lobby.World.Settings.GetString("platform"));
        Assert.Contains("已经打开的游戏:Earlier", lobby.Texts);
        Assert.Contains("当前平台:" + lobby.World.Platform.Name, lobby.Texts);
        Assert.Contains("注册了事件", lobby.Texts);
    }

    [Fact]
    public void Listed_names_are_sorted_into_modules_metadata_and_bundles()
    {
        var loader = lobby.World.CreateObject("HotUpdateAB").AddComponent<HotUpdateAB>();
        foreach (var name in new[] { "HotUpdate.dll.bytes", "mscorlib.dll.bytes", "AOTAssemblies.bytes", "ab_scene", "ab_scene.manifest", "uiprefab", "readme.txt", "HotFix.bytes", "HotFix.bytes" })
        {
            loader.Sort(name);
        }

        // Names with "Hot" before .bytes become modules, and the second HotFix.bytes is not added
        // again. The other .bytes names count as metadata, names without an extension as bundles,
        // and ab_scene.manifest and readme.txt end up in no list.
        Assert.Equal(new[] { "HotUpdate.dll.bytes", "HotFix.bytes" }, loader.UpdateAssemblyList);
        Assert.Equal(new[] { "mscorlib.dll.bytes", "AOTAssemblies.bytes" }, loader.AOTAssemblieList);
        Assert.Equal(new[] { "ab_scene", "uiprefab" }, loader.AssetBundleList);
    }

    /// <summary>
    /// "abc" shows that the bundle folder needs more than a leading "ab": it stays directly under
    /// HotPath, while "abc.bytes" goes to HotUpdate because of its ending.
    /// </summary>
    [Theory]
    [InlineData("ab_scene", "AssetBundles/ab_scene")]
    [InlineData("uiprefab", "AssetBundles/uiprefab")]
    [InlineData("asset_bundle_config", "AssetBundles/asset_bundle_config")]
    [InlineData("HotFix.bytes", "HotUpdate/HotFix.bytes")]
    [InlineData("abc", "abc")]
    [InlineData("abc.bytes", "HotUpdate/abc.bytes")]
    public void Request_address_of_a_listed_file_follows_the_folder_rule(string asset, string relative)
    {
        var loader = lobby.World.CreateObject("HotUpdateAB").AddComponent<HotUpdateAB>();
        // A launch sets this from game and platform; setting it by hand tests the address rule
        // alone. For HotFix.bytes the result is the file URI of Rally/Linux/HotUpdate/HotFix.bytes
        // in the data folder.
        loader.HotPath = "Rally/Linux";

        Assert.Equal(new Uri(lobby.DataFolder + "/Rally/Linux/" + relative).AbsoluteUri, loader.GetWebRequestPath(asset));
    }

    /// <summary>
    /// An entry count of -1 marks text that must be refused with a null list and a problem that
    /// contains the third value. An object without md5Info passes as an empty list, but JSON null
    /// does not, and duplicate entries are both kept. In the last row the parsed name holds one
    /// backslash, while the problem text shows it doubled.
    /// </summary>
    [Theory]
    [InlineData("{ \"md5Info\": [ { \"name\": \"a\", \"md5\": \"1\" }, { \"name\": \"a\", \"md5\": \"1\" } ] }", 2, null)]
    [InlineData("{ \"md5Info\": [] }", 0, null)]
    [InlineData("[1, 2", -1, "")]
    [InlineData("{ }", 0, null)]
    [InlineData("null", -1, "md5Info")]
    [InlineData("{ \"md5Info\": [ { \"name\": \"sub/a\", \"md5\": \"1\" } ] }", -1, "sub/a")]
    [InlineData("{ \"md5Info\": [ { \"name\": \"..\", \"md5\": \"1\" } ] }", -1, "..")]
    [InlineData("{ \"md5Info\": [ { \"name\": \"a\\\\b\", \"md5\": \"1\" } ] }", -1, "a\\\\b")]
    public void Content_list_must_parse_and_name_plain_files(string json, int entries, string? problemNames)
    {
        var list = HotUpdateAB.ParseContentList(json, out var problem);

        if (entries >= 0)
        {
            Assert.Equal(entries, list!.Count);
            Assert.Null(problem);
        }
        else
        {
            Assert.Null(list);
            Assert.Contains(problemNames!, problem);
        }
    }

    [Fact]
    public void A_launch_without_a_user_record_starts_nothing()
    {
        lobby.World.CreateObject("HotUpdateAB").AddComponent<HotUpdateAB>();

        TypeEventSystem.Global.Send(new BosterScene { sceneName = "Rally" });

        // Still null because the launch stops at the missing user record, before the scene name is
        // taken over.
        Assert.Null(HotUpdateAB.nowSceneName);
        Assert.Contains(lobby.Texts, t => t.StartsWith("ServerData.userInfo为空", StringComparison.Ordinal));
    }

    [Fact]
    public void A_launch_follows_the_given_game_and_overwrites_the_user_record()
    {
        lobby.World.CreateObject("TaskManager");
        var loader = lobby.World.CreateObject("HotUpdateAB").AddComponent<HotUpdateAB>();
        // Differs from the event's game, so the checks show that the event wins and is written
        // back into the record.
        ServerData.userInfo = new GameInfo { gameName = "Other" };

        TypeEventSystem.Global.Send(new BosterScene { sceneName = "Rally" });

        Assert.Equal("Rally", HotUpdateAB.nowSceneName);
        Assert.Equal("Rally", ServerData.userInfo.gameName);
        Assert.Equal("Rally/" + lobby.World.Platform.Name, loader.HotPath);
        Assert.Equal("Rally", lobby.World.Settings.GetString("ProjectName"));
    }
}
