using Engine;

namespace Lobby;

/// <summary>Entry into the game's scene, in single mode. A scene that no loaded bundle holds is also shown
/// on screen ("游戏下载失败") besides the scene system's own report.</summary>
internal static class SceneEntry
{
    public static void Load(string sceneName)
    {
        var scenes = World.Current.Scenes;
        if (!scenes.CanLoad(sceneName))
        {
            LaunchFailure.Report("the game's scene '" + sceneName + "' is in no loaded asset bundle");
        }

        ZoltKit.ResKit.LoadScene(sceneName, SceneLoadMode.Single);
    }
}
