/*
 * Checks the resource manager through ResKit and ResManager: how it is created, how assets and
 * scenes load, how it is torn down, and how it treats bad settings, maps and bundles. Most tests
 * follow one path: GameContent.Install writes the settings and the map, StoreBytes fills the
 * static AssetBundleDic, and the first use of ResKit or ResManager.Instance creates the manager,
 * which reads all of that once. That order matters, since what is set or stored later is not
 * picked up. Results are read from World and from the captured log in k.Texts, often line by line,
 * so an added or reworded log message breaks tests.
 */
using Engine;

namespace ZoltKit.Tests.Resources;

public sealed class ResManagerTests : IDisposable
{
    private const string SceneNotFound = "Scene 'SkyScene' couldn't be loaded because it is neither built in nor in a loaded asset bundle.";
    private readonly KitWorld k = new();

    public void Dispose() => k.Dispose();

    private World World => k.World;

    private string MapPath => Path.Combine(GameContent.BundleFolder(World), ResManager.ConfigFileName);

    [Fact]
    public void Manager_created_after_the_bytes_are_stored_loads_every_bundle_and_finds_assets_through_the_map()
    {
        GameContent.Install(World);
        GameContent.StoreBytes();

        ResKit.Init();

        var manager = ResManager.Instance;
        // The whole log is compared, so creation writes exactly these three lines when the map is
        // found.
        Assert.Equal(["这边进行初始化了吗", "当前存在配置文件:True", "在配置文件:True"], k.Texts);
        Assert.Equal(GameContent.BundleFolder(World), manager.basePath);
        Assert.Equal(LoadMode.HotUpdate, manager.Mode);
        // Sorted before comparing, so the test does not fix the order in which bundles are loaded.
        Assert.Equal(["ab_scene", "uiprefab"], World.Bundles.Loaded.Select(b => b.Name).Order());
        Assert.Equal("ResManager", manager.SceneObject.Name);
        // Being in the kept scene is what lets the manager outlive a single scene load.
        Assert.Same(World.Scenes.KeptScene, manager.SceneObject.Scene);

        // Two asset names mapped to one bundle both load from it; the map's names are the lookup keys.
        var hero = ResKit.Load<ObjectTemplate>("Hero");
        Assert.Equal("Hero", hero?.RootName);
        Assert.Equal("welcome", ResKit.LoadSync<TextData>("banner")?.Text);
        Assert.Equal("说明", ResKit.Load<TextData>("notes")?.Text);
        Assert.Equal("hero", World.Clone(hero!).GetComponent<Marker>()!.Label);
    }

    /// <summary>
    /// The manager goes through AssetBundleDic while it is being created and does not look again,
    /// so bytes have to be stored before anything touches ResKit.
    /// </summary>
    [Fact]
    public void Manager_created_before_the_bytes_are_stored_never_loads_them()
    {
        GameContent.Install(World);
        ResKit.Init();
        GameContent.StoreBytes();
        int before = k.Texts.Count;

        ResKit.Init();

        Assert.Equal(before, k.Texts.Count); // the second Init reads nothing and loads nothing
        Assert.Empty(World.Bundles.Loaded);
        Assert.Null(ResKit.Load<ObjectTemplate>("Hero"));
        // The map does name "Hero", but its bundle was not loaded, and that gives the same message
        // as a name the map lacks.
        Assert.Equal("Failed to load asset Hero. Could not find AssetBundle.", k.Texts[^1]);

        ResKit.LoadScene("SkyScene");
        // A scene load does not stop at the manager's own check. It still asks the engine, which
        // logs the second line.
        Assert.Equal(["ab包里面有False", SceneNotFound], k.Texts.TakeLast(2));
        Assert.Null(World.FindObject("Sky"));
    }

    /// <summary>
    /// basePath is fixed at creation, so switching "ProjectName" afterwards has no effect on the
    /// existing manager.
    /// </summary>
    [Fact]
    public void A_later_game_key_is_never_taken_in_either()
    {
        GameContent.Install(World);
        GameContent.StoreBytes();
        ResKit.Init();
        string first = ResManager.Instance.basePath;

        World.Settings.SetString("ProjectName", "OtherGame");
        ResKit.Init();

        Assert.Equal(first, ResManager.Instance.basePath);
    }

    /// <summary>
    /// The first two cases end before a bundle is found and log an error. In the last two the
    /// bundle is there but holds no asset of that type under the name, which gives null without an
    /// error line.
    /// </summary>
    [Theory]
    [InlineData("nothing", typeof(TextData), true)] // not in the map
    [InlineData("secret", typeof(TextData), true)] // in a loaded bundle, but the map does not name it
    [InlineData("notes", typeof(Texture), false)] // named, but of another type: nothing, silently
    [InlineData("banner", typeof(ObjectTemplate), false)]
    public void Failed_lookups_return_nothing_and_log_only_a_missing_bundle(string name, Type type, bool logged)
    {
        GameContent.Install(World);
        GameContent.StoreBytes();
        ResKit.Init();
        // Drops the lines written during creation, so the comparison below sees just what the
        // lookup logs.
        k.Test.Log.ClearCaptured();

        // The type is known only at run time, so the generic method is closed by reflection.
        // Finding it by name alone requires that ResKit has a single public Load; a second
        // overload would make this line throw.
        var load = typeof(ResKit).GetMethod(nameof(ResKit.Load))!.MakeGenericMethod(type);
        Assert.Null(load.Invoke(null, [name]));

        string[] expected = logged
            ? ["哪里出发了？", "Failed to load asset " + name + ". Could not find AssetBundle."]
            : ["哪里出发了？"];
        Assert.Equal(expected, k.Texts);
    }

    [Fact]
    public void Asynchronous_load_calls_back_in_a_later_frame_and_never_on_failure()
    {
        GameContent.Install(World);
        GameContent.StoreBytes();
        var results = new List<string>();

        // No Init is called here: the first request creates the manager itself, which works
        // because the bytes are already stored.
        ResKit.LoadAsync<ObjectTemplate>("Hero", t => results.Add(t.RootName));
        ResKit.LoadAsync<TextData>("nothing", t => results.Add("nothing"));
        ResKit.LoadAsync<Texture>("notes", t => results.Add("notes"));
        // A null callback is accepted. The load succeeds, and no line about "banner" is logged.
        ResKit.LoadAsync<TextData>("banner", null);
        // Even the load that succeeds must not call back from within LoadAsync; callers can rely
        // on their own code finishing first.
        Assert.Empty(results);
        k.Test.Frames(3);

        Assert.Equal(["Hero"], results);
        Assert.Contains("Failed to load asset nothing asynchronously. Could not find AssetBundle.", k.Texts);
        Assert.Contains("Failed to load asset notes asynchronously.", k.Texts);
        Assert.DoesNotContain(k.Texts, t => t.Contains("banner", StringComparison.Ordinal));
        // This line belongs to the synchronous load, so its absence shows that the asynchronous
        // path does not go through it.
        Assert.DoesNotContain("哪里出发了？", k.Texts);
    }

    [Fact]
    public void Scene_loads_by_name_from_a_bundle_and_logs_the_fixed_bundle_check()
    {
        GameContent.Install(World);
        GameContent.StoreBytes();
        // The packed bundle calls itself "drifting", so the True logged below comes from the key
        // it is stored under. The check is about this fixed key, not about the scene being asked
        // for, which lives in "ab_scene".
        ResManager.AssetBundleDic["DriftingStarScene"] = GameContent.Pack("drifting");

        ResKit.LoadScene("SkyScene", SceneLoadMode.Additive);

        Assert.Equal("ab包里面有True", k.Texts[^1]);
        Assert.Equal("sky", World.FindObject("Sky")?.GetComponent<Marker>()?.Label);
        // The starting scene stays loaded beside the additive one.
        Assert.Equal(2, World.Scenes.Loaded.Count);
    }

    [Fact]
    public void Asynchronous_single_scene_load_calls_back_after_the_new_scene_replaced_the_old_one()
    {
        GameContent.Install(World);
        GameContent.StoreBytes();
        World.CreateObject("Lobby");
        var seen = new List<string>();

        // The text is built inside the callback, so it records the world at that moment: "True
        // Sky" means "Lobby" was already gone and the new scene's object could be found.
        ResKit.LoadSceneAsync("SkyScene", () => seen.Add($"{World.FindObject("Lobby") is null} {World.FindObject("Sky")?.Name}"));
        // A scene that cannot be found logs the engine's error and its callback is not run, so a
        // caller waiting for it gets no signal.
        ResKit.LoadSceneAsync("NoSuchScene", () => seen.Add("missing"));
        k.Test.Frames(3);

        Assert.Equal(["True Sky"], seen);
        Assert.Contains("Scene 'NoSuchScene' couldn't be loaded because it is neither built in nor in a loaded asset bundle.", k.Texts);
    }

    [Fact]
    public void DestroyS_unloads_every_bundle_and_leaves_an_empty_manager_for_the_process()
    {
        GameContent.Install(World);
        GameContent.StoreBytes();
        var manager = ResManager.Instance;
        var notes = ResKit.Load<TextData>("notes");
        // Loaded directly through the world, without the manager knowing. It is gone after
        // DestroyS as well, so that call affects bundles of other owners too.
        World.Bundles.LoadFromMemory(GameContent.Pack("loaded-elsewhere"));

        manager.DestroyS();

        // An asset handed out earlier keeps its content after its bundle is unloaded.
        Assert.Equal("说明", notes?.Text);
        Assert.Empty(World.Bundles.Loaded);
        Assert.Null(ResKit.Load<ObjectTemplate>("Hero"));
        Assert.Equal("Failed to load asset Hero. Could not find AssetBundle.", k.Texts[^1]);

        int before = k.Texts.Count;
        // The manager object survives DestroyS, so Init finds it and loads nothing, although both
        // bundles' bytes are still in AssetBundleDic. A second DestroyS does nothing visible and
        // logs nothing.
        ResKit.Init();
        manager.DestroyS();
        Assert.Equal(before, k.Texts.Count);
        Assert.Same(manager, ResManager.Instance);
        Assert.False(manager.SceneObject.IsDestroyed);
        Assert.Equal(2, ResManager.AssetBundleDic.Count);
    }

    /// <summary>
    /// The map decides whether bundles are loaded at all: without it, the stored bytes stay unused.
    /// </summary>
    [Fact]
    public void Missing_map_loads_no_bundle_and_names_the_path_with_the_empty_game_key()
    {
        World.Settings.SetString("platform", GameContent.Platform);
        GameContent.StoreBytes();

        ResKit.Init();

        // "ProjectName" was not set and reads as empty, so nothing stands between the two slashes.
        // basePath keeps this value even though no map was found there.
        string expectedBase = World.Folders.Data + "//" + GameContent.Platform + "/AssetBundles";
        Assert.Equal(expectedBase, ResManager.Instance.basePath);
        Assert.Equal(
            ["这边进行初始化了吗", "当前存在配置文件:False", "AssetBundle configuration file not found: " + Path.Combine(expectedBase, ResManager.ConfigFileName)],
            k.Texts);
        Assert.Empty(World.Bundles.Loaded);
    }

    /// <summary>
    /// Covers a wrong root type, a number and a null as values, a bare null and broken syntax. The
    /// bare null is valid JSON but is still reported as an error instead of being taken as an empty
    /// map.
    /// </summary>
    [Theory]
    [InlineData("""["not", "an", "object"]""")]
    [InlineData("""{ "Hero": 3 }""")]
    [InlineData("""{ "Hero": null }""")]
    [InlineData("null")]
    [InlineData("{ broken")]
    public void Map_that_is_no_object_of_texts_ends_the_creation_with_the_error_logged(string map)
    {
        GameContent.Install(World, map: map);
        GameContent.StoreBytes();

        // The error is logged, not thrown to the reader. The manager stays in place without
        // bundles, and later reads return it instead of trying the map again.
        var manager = ResManager.Instance;

        Assert.Equal(LogKind.Exception, k.Test.Log.Lines[^1].Kind);
        Assert.StartsWith("JsonException", k.Texts[^1]);
        Assert.Empty(World.Bundles.Loaded);
        Assert.Same(manager, ResManager.Instance);
        Assert.Null(ResKit.Load<ObjectTemplate>("Hero"));
    }

    [Fact]
    public void Damaged_bundle_bytes_leave_that_bundle_missing_and_load_the_others()
    {
        GameContent.Install(World);
        GameContent.StoreBytes();
        // These four bytes are not a bundle. The map still names "uiprefab" for "notes", so that
        // lookup ends in the ordinary missing bundle message.
        ResManager.AssetBundleDic["uiprefab"] = [1, 2, 3, 4];

        ResKit.Init();

        Assert.Contains(k.Test.Log.Lines, l => l.Kind == LogKind.Error && l.Text.Contains("bundle", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(["ab_scene"], World.Bundles.Loaded.Select(b => b.Name));
        Assert.NotNull(ResKit.Load<ObjectTemplate>("Hero"));
        Assert.Null(ResKit.Load<TextData>("notes"));
        Assert.Equal("Failed to load asset notes. Could not find AssetBundle.", k.Texts[^1]);
    }

    [Fact]
    public void Bundle_unloaded_by_someone_else_counts_as_missing()
    {
        GameContent.Install(World);
        GameContent.StoreBytes();
        ResKit.Init();

        // Unloads behind the manager's back. The manager must notice that a bundle it loaded is
        // gone and report it as missing instead of failing on it.
        World.Bundles.UnloadAll(true);

        Assert.Null(ResKit.Load<ObjectTemplate>("Hero"));
        Assert.Equal("Failed to load asset Hero. Could not find AssetBundle.", k.Texts[^1]);
    }

    [Fact]
    public void Game_key_that_leads_out_of_the_data_folder_reads_nothing_there()
    {
        // A complete game content one folder above the data folder, where "../Outside" would lead.
        string outside = Path.GetFullPath(Path.Combine(World.Folders.Data, "..", "Outside", GameContent.Platform, "AssetBundles"));
        GameContent.WriteMap(outside, GameContent.Map);
        // With a null map Install only saves the settings, so the sole map is the one written
        // outside just above.
        GameContent.Install(World, projectName: "../Outside", map: null);
        GameContent.StoreBytes();

        ResKit.Init();

        // The line about whether a map exists is missing, so the key is refused before that check,
        // and basePath stays empty.
        Assert.Equal(["这边进行初始化了吗", RefusedLine("../Outside")], k.Texts);
        Assert.Empty(World.Bundles.Loaded);
        Assert.Equal("", ResManager.Instance.basePath);
        Assert.Null(ResKit.Load<ObjectTemplate>("Hero"));
    }

    /// <summary>
    /// Separators, dot names, two dots in a row, a drive colon, a question mark and control
    /// characters are all refused, including ones that some file systems allow in names.
    /// </summary>
    [Theory]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("x..y")]
    [InlineData("/abs")]
    [InlineData("C:game")]
    [InlineData("game?")]
    [InlineData("ga\u0000me")]
    [InlineData("line\nbreak")]
    public void Game_key_that_is_no_plain_folder_name_is_treated_as_no_content(string projectName)
    {
        // Install creates a folder named after the key, which could fail or land elsewhere for
        // these values. It therefore runs with a harmless name, and the setting is replaced before
        // the manager is created.
        GameContent.Install(World, projectName: "placeholder");
        World.Settings.SetString("ProjectName", projectName);
        GameContent.StoreBytes();

        ResKit.Init();

        Assert.Equal(["这边进行初始化了吗", RefusedLine(projectName)], k.Texts);
        Assert.Equal(LogKind.Error, k.Test.Log.Lines[^1].Kind);
        // The refused key is quoted in the message, and a line break in it must not split the log
        // entry.
        Assert.DoesNotContain('\n', k.Texts[^1]);
        Assert.Empty(World.Bundles.Loaded);
    }

    /// <summary>
    /// Letters beyond ASCII, single dots, underscores, digits and spaces inside a name are
    /// accepted; compare "x..y", which is refused for its double dot.
    /// </summary>
    [Theory]
    [InlineData("SkyRally")]
    [InlineData("滑雪大冒险")]
    [InlineData("sky.rally_2 v1")]
    public void Plain_game_keys_are_taken(string projectName)
    {
        GameContent.Install(World, projectName: projectName);
        GameContent.StoreBytes();

        ResKit.Init();

        Assert.Equal(GameContent.BundleFolder(World, projectName), ResManager.Instance.basePath);
        Assert.Equal(2, World.Bundles.Loaded.Count);
    }

    /// <summary>
    /// Uses the kit's own Quote, so these tests follow its way of quoting and pin down only the
    /// text around it.
    /// </summary>
    private static string RefusedLine(string projectName) =>
        "ResManager: the setting \"ProjectName\" (" + ContentFolderName.Quote(projectName) +
        ") is not a plain folder name; no asset map is read and no asset bundle is loaded";
}
