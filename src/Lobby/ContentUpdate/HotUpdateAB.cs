using Data;
using Engine;
using ZoltKit;

namespace Lobby;

/// <summary>
/// The lobby's content loader. At creation it keeps the screen awake, unloads every asset bundle, saves the
/// platform folder name under the player setting "platform" and subscribes to <see cref="BosterScene"/>, which
/// starts the launch of one game: the version check, then, on <see cref="DownEnd"/>, the content list, the code
/// modules, the bundles and the game's scene. It serves one launch: a later <see cref="BosterScene"/> while
/// that launch is under way is ignored.
/// </summary>
public partial class HotUpdateAB : Component
{
    /// <summary>The game key of the current launch; null until the first launch.</summary>
    public static string? nowSceneName;

    /// <summary><c>&lt;game&gt;/&lt;platform&gt;</c>, the game folder relative to the persistent data folder.</summary>
    public string HotPath = "";

    /// <summary>The game this loader launches, once a launch started.</summary>
    internal string? LaunchGame { get; private set; }

    /// <summary>The platform folder name for the engine's name of the running platform.</summary>
    public static string PlatformFolderName(string engineName, bool onIPhone = false)
    {
        if (engineName.Contains("Windows", StringComparison.Ordinal) || engineName.Contains("OSXEditor", StringComparison.Ordinal))
        {
            return "Windows";
        }

        return onIPhone ? "iOS" : engineName;
    }

    /// <summary>Starts the launch of <paramref name="bosterScene"/>.sceneName (see the type's documentation).</summary>
    public void BosterScene(BosterScene bosterScene)
    {
        var info = ServerData.userInfo;
        if (info is null)
        {
            D.LogError("ServerData.userInfo为空，无法启动场景: " + GameKey.Quote(bosterScene.sceneName));
            return;
        }

        if (LaunchGame is not null)
        {
            World.Log.Warning($"HotUpdateAB: the launch of {GameKey.Quote(LaunchGame)} is under way; BosterScene {GameKey.Quote(bosterScene.sceneName)} is ignored");
            return;
        }

        if (!LaunchKey.Accept(bosterScene.sceneName, "HotUpdateAB"))
        {
            return;
        }

        D.Log("启动场景");
        LaunchGame = bosterScene.sceneName;
        nowSceneName = bosterScene.sceneName;
        info.gameName = bosterScene.sceneName;
        HotPath = bosterScene.sceneName + "/" + World.Settings.GetString("platform");
        TypeEventSystem.Global.Register<DownEnd>(DownEndFC).UnRegisterWhenSceneNodeDestroyed(SceneObject);
        _ = new DownAB(nowSceneName);
    }

    protected override void OnCreate()
    {
        World.Log.Info("spare2:" + World.Layers.NumberOf("spare2"));
        foreach (var game in ServerData.BosteredGame)
        {
            D.Log("已经打开的游戏:" + game);
        }

        World.Screen.SleepTimeout = ScreenState.NeverSleep;
        World.Bundles.UnloadAll(true);
        string engineName = World.Platform.Name;
        D.Log("filePath:" + engineName);
        string platform = PlatformFolderName(engineName);
        if (World.Platform.IsAndroid)
        {
            const string read = "android.permission.READ_EXTERNAL_STORAGE";
            const string write = "android.permission.WRITE_EXTERNAL_STORAGE";
            if (!World.Host.HasPermission(read) || !World.Host.HasPermission(write))
            {
                World.Host.RequestPermission(read);
                World.Host.RequestPermission(write);
            }
        }

        World.Settings.SetString("platform", platform);
        World.Log.Info("当前平台:" + World.Settings.GetString("platform"));
        D.Log("注册了事件");
        TypeEventSystem.Global.Register<BosterScene>(BosterScene).UnRegisterWhenSceneNodeDestroyed(SceneObject);
        if (World.FindObject("Go") is not null)
        {
            getInformation();
        }
    }
}
