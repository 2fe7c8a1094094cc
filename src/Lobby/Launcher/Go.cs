using Data;
using Engine;
using ZoltKit;

namespace Lobby;

/// <summary>The developer launcher's start button: launches the game the user record names.</summary>
public class Go : Component
{
    /// <summary>Sends one <see cref="BosterGame"/> per click once a user record exists.</summary>
    public void OnCLick()
    {
        if (ServerData.userInfo is not { } info)
        {
            return;
        }

        D.Log("发送启动游戏事件" + LogText.Escape(info.gameName));
        TypeEventSystem.Global.Send(new BosterGame());
    }
}
