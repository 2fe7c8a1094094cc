using Engine;

namespace ZoltKit;

/// <summary>
/// Loads assets and scenes by name from the game's asset bundles. Every operation goes through
/// <see cref="ResManager.Instance"/>, so the first one in the process creates the manager: the bundle bytes
/// (<see cref="ResManager.AssetBundleDic"/>) and the setting "ProjectName" must be in place before that.
/// </summary>
public class ResKit
{
    /// <summary>Creates the manager when there is none; on an existing one it does nothing.</summary>
    public static void Init() => _ = ResManager.Instance;

    public static T? Load<T>(string assetName)
        where T : class => ResManager.Instance.LoadAsset<T>(assetName);

    public static T? LoadSync<T>(string assetName)
        where T : class => ResManager.Instance.LoadAsset<T>(assetName);

    public static void LoadAsync<T>(string assetName, Action<T>? onSuccess)
        where T : class => ResManager.Instance.LoadAssetAsync(assetName, onSuccess);

    public static void LoadScene(string sceneName, SceneLoadMode loadSceneMode = SceneLoadMode.Single) =>
        ResManager.Instance.LoadScene(sceneName, loadSceneMode);

    /// <summary>Loads the scene in a later frame and then calls <paramref name="onLoaded"/>; the routine runs on
    /// the manager's object, so it outlives the scene it replaces.</summary>
    public static void LoadSceneAsync(string sceneName, Action? onLoaded, SceneLoadMode loadSceneMode = SceneLoadMode.Single)
    {
        var manager = ResManager.Instance;
        manager.StartRoutine(manager.LoadSceneAsync(sceneName, onLoaded, loadSceneMode));
    }
}
