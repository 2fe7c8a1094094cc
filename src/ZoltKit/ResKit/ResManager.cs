using System.Collections;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Engine;

namespace ZoltKit;

/// <summary>
/// The resource manager: one component on the scene object "ResManager", kept across scene loads for the rest
/// of the process. Its creation (the first <see cref="Instance"/>) reads the game's asset map
/// "AssetBundleConfig.json" from <see cref="basePath"/> and loads every bundle whose bytes
/// <see cref="AssetBundleDic"/> holds at that moment; nothing is read or loaded later. Assets are then found by
/// name through the map, scenes by name through the scene system. Main thread only.
/// </summary>
public class ResManager : Component
{
    /// <summary>The name of the asset map in the bundle folder.</summary>
    public const string ConfigFileName = "AssetBundleConfig.json";

    /// <summary>The one manager (process-wide; tests forget it through <see cref="ProcessState.ResetForTests"/>).</summary>
    private static ResManager? instance;

    /// <summary>
    /// The bytes of the game's bundle files under the file names of the game's content list
    /// (process-wide). The content loader fills it before the manager is first used; the manager reads it once,
    /// at its creation. Nothing removes an entry; tests empty it through <see cref="ProcessState.ResetForTests"/>.
    /// </summary>
    public static readonly Dictionary<string, byte[]> AssetBundleDic = new();

    private LoadMode loadMode;
    private Dictionary<string, string> assetNameToBundle = new();
    private readonly Dictionary<string, AssetBundle?> loadedBundles = new();

    /// <summary>The folder of the game's bundles; empty until the creation sets it.</summary>
    public string basePath = "";

    /// <summary>The manager, created on first use (see the type's documentation).</summary>
    public static ResManager Instance
    {
        get
        {
            if (instance is { IsDestroyed: false })
            {
                return instance;
            }

            var world = World.Current;
            EnsureMainThread(world);
            var obj = world.CreateObject("ResManager");
            var manager = obj.AddComponent<ResManager>();
            instance = manager;
            world.KeepAcrossLoads(obj);
            return manager;
        }
    }

    /// <summary>The mode the creation set: always <see cref="LoadMode.HotUpdate"/>.</summary>
    internal LoadMode Mode => loadMode;

    /// <summary>The asset of that name and type from the bundle the map names for it, or null (logged when the
    /// map or the bundle is missing; silent when the bundle holds no such asset).</summary>
    public T? LoadAsset<T>(string assetName)
        where T : class
    {
        World.Log.Info("哪里出发了？");
        if (!TryFindBundle(assetName, out var bundle))
        {
            World.Log.Error("Failed to load asset " + assetName + ". Could not find AssetBundle.");
            return null;
        }

        return bundle.LoadAsset<T>(assetName);
    }

    /// <summary>Loads the asset through the bundle's asynchronous request and hands it to
    /// <paramref name="onSuccess"/>; on any failure it logs and never calls back.</summary>
    public void LoadAssetAsync<T>(string assetName, Action<T>? onSuccess)
        where T : class => StartRoutine(LoadAssetRoutine(assetName, onSuccess));

    /// <summary>Asks the scene system for the scene; a name it cannot find is reported by it. The outcome is
    /// the scene system's to tell (<see cref="SceneLoader.LoadCarriedOut"/>): the kit's games were built against
    /// this method without a result.</summary>
    public void LoadScene(string sceneName, SceneLoadMode loadSceneMode = SceneLoadMode.Single)
    {
        World.Log.Info("ab包里面有" + loadedBundles.ContainsKey("DriftingStarScene"));
        World.Scenes.Load(sceneName, loadSceneMode);
    }

    /// <summary>A routine, not started: it loads the scene and calls <paramref name="onLoaded"/> once the scene
    /// exists; when no such scene could be loaded it ends without calling.</summary>
    public IEnumerator LoadSceneAsync(string sceneName, Action? onLoaded, SceneLoadMode loadSceneMode = SceneLoadMode.Single)
    {
        var operation = World.Scenes.LoadAsync(sceneName, loadSceneMode);
        while (!operation.IsDone)
        {
            yield return null;
        }

        if (operation.Scene is not null)
        {
            onLoaded?.Invoke();
        }
    }

    /// <summary>Unloads the manager's bundles and every other loaded bundle, with their loaded objects, and
    /// empties both maps. The manager stays, and loads nothing again.</summary>
    public void DestroyS()
    {
        EnsureMainThread(World);
        foreach (var bundle in loadedBundles.Values)
        {
            bundle?.Unload(true);
        }

        assetNameToBundle.Clear();
        loadedBundles.Clear();
        World.Bundles.UnloadAll(true);
    }

    internal static void ResetForTests()
    {
        instance = null;
        AssetBundleDic.Clear();
    }

    protected override void OnCreate()
    {
        loadMode = LoadMode.HotUpdate;
        World.Log.Info("这边进行初始化了吗");
        if (Init())
        {
            LoadAssetBundleMappings();
        }
    }

    /// <summary>Sets <see cref="basePath"/>; false, with a log line, when "ProjectName" is no plain folder name:
    /// then nothing of the game's content is read.</summary>
    private bool Init()
    {
        var settings = World.Settings;
        string projectName = settings.GetString("ProjectName");
        if (!ContentFolderName.IsPlain(projectName))
        {
            World.Log.Error("ResManager: the setting \"ProjectName\" (" + ContentFolderName.Quote(projectName) +
                            ") is not a plain folder name; no asset map is read and no asset bundle is loaded");
            return false;
        }

        basePath = World.Folders.Data + "/" + projectName + "/" + settings.GetString("platform") + "/AssetBundles";
        return true;
    }

    private void LoadAssetBundleMappings()
    {
        string mapPath = Path.Combine(basePath, ConfigFileName);
        World.Log.Info("当前存在配置文件:" + File.Exists(mapPath));
        if (!File.Exists(mapPath))
        {
            World.Log.Error("AssetBundle configuration file not found: " + mapPath);
            return;
        }

        string text = File.ReadAllText(mapPath);
        World.Log.Info("在配置文件:" + File.Exists(mapPath));
        assetNameToBundle = ParseMap(text);
        PreloadAllAssetBundles();
    }

    private void PreloadAllAssetBundles()
    {
        foreach (var (name, bytes) in AssetBundleDic)
        {
            try
            {
                loadedBundles[name] = World.Bundles.LoadFromMemory(bytes);
            }
            catch (DocumentException e)
            {
                World.Log.Error(e.Message);
                loadedBundles[name] = null;
            }
        }
    }

    private IEnumerator LoadAssetRoutine<T>(string assetName, Action<T>? onSuccess)
        where T : class
    {
        if (!TryFindBundle(assetName, out var bundle))
        {
            World.Log.Error("Failed to load asset " + assetName + " asynchronously. Could not find AssetBundle.");
            yield break;
        }

        var request = bundle.LoadAssetAsync<T>(assetName);
        yield return request;
        if (request.Asset is T asset)
        {
            onSuccess?.Invoke(asset);
        }
        else
        {
            World.Log.Error("Failed to load asset " + assetName + " asynchronously.");
        }
    }

    /// <summary>The loaded bundle that the map names for the asset. A bundle unloaded by someone else since
    /// counts as missing, like one that failed to load.</summary>
    private bool TryFindBundle(string assetName, [NotNullWhen(true)] out AssetBundle? bundle)
    {
        bundle = null;
        return assetNameToBundle.TryGetValue(assetName, out var bundleName) &&
               loadedBundles.TryGetValue(bundleName, out bundle) &&
               bundle is { IsLoaded: true };
    }

    /// <summary>The asset map: a JSON object whose members are all texts.</summary>
    private static Dictionary<string, string> ParseMap(string text)
    {
        var map = JsonSerializer.Deserialize<Dictionary<string, string?>>(text)
                  ?? throw new JsonException("the asset map " + ConfigFileName + " is null, not an object");
        var result = new Dictionary<string, string>(map.Count);
        foreach (var (asset, bundleName) in map)
        {
            result[asset] = bundleName ?? throw new JsonException("the asset map " + ConfigFileName + " names no bundle for '" + asset + "'");
        }

        return result;
    }

    [Conditional("DEBUG")]
    private static void EnsureMainThread(World world) => world.Scheduler.EnsureMainThread();
}
