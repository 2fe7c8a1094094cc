using System.Globalization;
using Engine;
using ZoltKit;

namespace Data;

/// <summary>
/// The bridge to the host application. The lobby scene holds exactly one; the lobby's other parts find it
/// by type. The host reaches its entry points as messages to the bridge's scene object, by method name with
/// one string. This part holds the user-information intake; it keeps no state of its own.
/// </summary>
public partial class CommunicationBridge : Component
{
    /// <summary>The host's bridge class.</summary>
    public const string HostBridgeClass = "com.example.zoltplugin.ZoltBridge";

    /// <summary>Characters of the host's text that the intake's log line carries at most.</summary>
    public const int LoggedCharacters = 400;

    /// <summary>The exit code handed to the host when the data folder cannot hold the game's content (the
    /// code of the other content failures).</summary>
    public const int DataFolderExitCode = 4;

    /// <summary>The screen text of a data folder that cannot be used, followed by the reason.</summary>
    public const string DataFolderScreenText = "数据文件夹不可用:";

    /// <summary>Asks the host for the user-information JSON and takes it in. A failing host call reaches the
    /// caller; nothing is stored then.</summary>
    public void GetGameNameAndUserInformation()
    {
        var bridge = World.Host.GetClass(HostBridgeClass);
        string? text = bridge.Call<string>("getGameNameAndUserInformation");
        ResertGameNameAndUserInformation(text!);
    }

    /// <summary>
    /// The intake (also a host entry point): stores the user and game record in <see cref="ServerData.userInfo"/>,
    /// reports missing fields on screen, sets the logging and test-server switches and sends
    /// <see cref="BosterGame"/>. Ignored while the developer launcher's object "Go" is active. A text that
    /// is not JSON or a game key that is not one plain name start nothing and keep the previous record; the
    /// JSON null clears the record and starts nothing. Numbers and booleans are read as their JSON text. The
    /// sign-in token never reaches the log or the screen, and the log carries at most the text's first
    /// <see cref="LoggedCharacters"/> characters and its length. When the data folder cannot hold the game's
    /// content, the reason goes on screen and into one log line and the host is handed
    /// <see cref="DataFolderExitCode"/> in place of the launch.
    /// </summary>
    public void ResertGameNameAndUserInformation(string userInfoJson)
    {
        var log = World.Log;
        if (World.FindObject("Go") is not null)
        {
            return;
        }

        if (string.IsNullOrEmpty(userInfoJson))
        {
            log.Info("传入的用户数据为空");
            return;
        }

        bool isJson = UserInformationText.TryParse(userInfoJson, out var info, out var error);
        string shown = LogText.Excerpt(UserInformationText.ForLog(userInfoJson, info), LoggedCharacters);
        log.Info("传入用户数据:" + shown);
        if (!isJson)
        {
            TextDisplayerRoomText.DisplayMessage("getUserInformation返回的数据不正确:");
            log.Error($"getUserInformation返回的数据不正确: not valid JSON ({UserInformationText.Where(error!)}); the user information stays as it was");
            return;
        }

        if (info is null)
        {
            ServerData.userInfo = null;
            TextDisplayerRoomText.DisplayMessage("getUserInformation返回的数据不正确:");
            log.Info("getUserInformation返回的数据不正确:" + shown);
            return;
        }

        var keyCheck = GameKey.Check(info.gameName);
        if (keyCheck is not (GameKeyCheck.Safe or GameKeyCheck.Empty))
        {
            TextDisplayerRoomText.DisplayMessage("返回的gameName游戏名称不合法");
            log.Error($"返回的gameName游戏名称不合法: {GameKey.Quote(info.gameName)} {GameKey.Describe(keyCheck)}; the game is not launched");
            return;
        }

        ServerData.userInfo = info;
        bool testMode = info.APITest == "0";
        D.enableLogging = testMode;
        if (testMode)
        {
            SceneObject.AddComponent<读取配置文件>();
        }

        ReportEmpty(info.gameName, "返回的gameName游戏名称为空");
        ReportEmpty(info.userName, "返回的用户userName名称为空");
        ReportEmpty(info.token, "返回的用户token为空");
        ReportEmpty(info.gameId, "返回的用户gameId游戏ID为空");
        ReportEmpty(info.APITest, "返回的用户APITest为空");
        if (!int.TryParse(info.gameId, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
        {
            TextDisplayerRoomText.DisplayMessage("返回的gameid不为数字型字符" + info.gameId);
        }

        ServerData.APITest = testMode;
        if (info.projectType != "0")
        {
            info.isRH = "1";
        }

        log.Info("SceneNode.Find(\"Go\")==null:" + (World.FindObject("Go") is null ? "True" : "False"));
        if (World.Folders.DataProblem() is { } problem)
        {
            TextDisplayerRoomText.DisplayMessage(DataFolderScreenText + problem);
            log.Error("the data folder cannot hold the game's content: " + problem + "; the game is not launched");
            ExitGame(DataFolderExitCode);
            return;
        }

        TypeEventSystem.Global.Send<BosterGame>();
    }

    /// <summary>Host entry point: whether this is the first load of the game ("0").</summary>
    public void FisrtLoadGame(string str) => ServerData.isFirestBosterGame = str == "0";

    private static void ReportEmpty(string? value, string message)
    {
        if (string.IsNullOrEmpty(value))
        {
            TextDisplayerRoomText.DisplayMessage(message);
        }
    }
}
