using Data;
using Engine;
using ZoltKit;

namespace Lobby;

/// <summary>
/// The host's entry points into a launch and a running game, reached as messages to this component's scene
/// object by method name with one string: start a game's launch, pause and resume, quit. The keys T and Y
/// pause and resume too.
/// </summary>
public class AndroidCallZolt : Component
{
    /// <summary>Starts the launch of <paramref name="sceneName"/> at once, without asking the host for the
    /// user information. A key that is not one plain name starts nothing.</summary>
    public void GoinScene(string sceneName)
    {
        if (!LaunchKey.Accept(sceneName, "GoinScene"))
        {
            return;
        }

        TypeEventSystem.Global.Send(new BosterScene { sceneName = sceneName });
    }

    /// <summary>"1" resumes the game (time scale 1); any other text, the empty one included, pauses it.</summary>
    public void IsPasueGame(string IsPause)
    {
        D.Log("是否暂停游戏:" + IsPause);
        if (string.IsNullOrEmpty(IsPause))
        {
            D.Log("传递过来的数值为空,暂停游戏");
            World.Time.Scale = 0;
            return;
        }

        World.Time.Scale = IsPause == "1" ? 1 : 0;
    }

    /// <summary>The host asks to quit: the exit sequence with code 0. The argument is not used.</summary>
    public void QuitGame(string QuitGame)
    {
        D.Log("Android调用了退出游戏方法");
        BridgeExit.ExitGame(0);
    }

    protected override void OnFrame()
    {
        if (World.Input.WentDown(Key.T))
        {
            IsPasueGame("1");
        }

        if (World.Input.WentDown(Key.Y))
        {
            IsPasueGame("0");
        }
    }
}
