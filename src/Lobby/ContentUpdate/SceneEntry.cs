using Engine;

namespace Lobby;

/// <summary>Entry into the game's scene, in single mode. A scene that no loaded bundle holds, or one that fails
/// to build (a component type that no loaded code module has, for one), ends the launch with exit code 4.</summary>
internal static class SceneEntry
{
    public static void Load(string sceneName)
    {
        var scenes = World.Current.Scenes;
        if (!scenes.CanLoad(sceneName))
        {
            LaunchFailure.End("the game's scene '" + sceneName + "' is in no loaded asset bundle");
            return;
        }

        // The kit's load has no result: the scene system tells how the load went.
        void Entered(SceneLoadOperation load)
        {
            if (load.SceneName != sceneName)
            {
                return;
            }

            scenes.LoadCarriedOut -= Entered;
            if (load.Error is not null)
            {
                LaunchFailure.End("the game's scene '" + sceneName + "' cannot be entered: " + load.Error);
            }
        }

        scenes.LoadCarriedOut += Entered;
        ZoltKit.ResKit.LoadScene(sceneName, SceneLoadMode.Single);
    }
}
