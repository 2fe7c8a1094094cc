using Data;
using Engine;
using ZoltKit;

namespace Lobby;

/// <summary>
/// The launch trigger: half a second after it is created it subscribes to <see cref="Data.BosterGame"/> and asks
/// the host for the user information; the intake's <see cref="Data.BosterGame"/> then becomes the launch record
/// <see cref="BosterScene"/> for the user record's game. It forces landscape (again on the key A).
/// </summary>
public class BosterHotScene : Component
{
    /// <summary>Subscribes to <see cref="Data.BosterGame"/> and pulls the user information through the one bridge.</summary>
    public void Boster()
    {
        TypeEventSystem.Global.Register<BosterGame>(BosterGame).UnRegisterWhenSceneNodeDestroyed(SceneObject);
        var bridge = World.FindComponent<CommunicationBridge>()
                     ?? throw new InvalidOperationException("no CommunicationBridge in the loaded scenes: the user information is not fetched");
        bridge.GetGameNameAndUserInformation();
    }

    /// <summary>Sends <see cref="BosterScene"/> for the user record's game; without a record, an error line.</summary>
    public void BosterGame(BosterGame bosterGame)
    {
        D.Log("马上打开游戏：");
        var info = ServerData.userInfo;
        if (info is null)
        {
            D.LogError("CallAndroidFromZolt.userInfoΪ");
            return;
        }

        D.Log("马上打开游戏：" + info.gameName);
        TypeEventSystem.Global.Send(new BosterScene { sceneName = info.gameName! });
    }

    public void Test()
    {
    }

    public void GoinScene(string sceneName)
    {
    }

    protected override void OnCreate()
    {
        World.Screen.RequestedOrientation = ScreenOrientation.LandscapeLeft;
        CallLater(nameof(Boster), 0.5f);
    }

    protected override void OnFrame()
    {
        if (World.Input.WentDown(Key.A))
        {
            D.Log("BosterHotScene: A, landscape again");
            World.Screen.RequestedOrientation = ScreenOrientation.LandscapeLeft;
        }
    }
}
