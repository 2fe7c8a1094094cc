using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Data;
using Engine;
using ZoltKit;

namespace Lobby;

/// <summary>
/// The version check of one launch: compares <c>&lt;file root&gt;&lt;game&gt;/&lt;platform&gt;/Version.txt</c>
/// whole with the local copy. Equal: <see cref="DownEnd"/>. Different or missing: <see cref="StartDownZip"/>,
/// whose completion saves the new version text and sends <see cref="DownEnd"/>. Server unreachable (no
/// answer, an HTTP error status or a 3xx that is not followed): the local content when there is some ("游戏下载失败" on screen), else
/// exit code 3. The state is static and belongs to the current check.
/// </summary>
public class DownAB
{
    public const string DownloadFailed = "下载失败";
    public const string ConfigFile = "配置文件";
    public const string VersionFile = "Version.txt";

    /// <summary>The largest version text taken (64 KiB); a longer answer counts as no answer.</summary>
    public const int MaxVersionBytes = 64 * 1024;

    /// <summary>How much of a version text the log shows.</summary>
    internal const int LoggedCharacters = 200;

    /// <summary>The platform folder name, from the player setting "platform".</summary>
    public static string Platform = "";

    /// <summary>The game key of the current check.</summary>
    public static string openSceneName = "";

    /// <summary>Starts the check for <paramref name="sceneName"/> at once (the request goes out one frame later).</summary>
    public DownAB(string sceneName)
    {
        var world = World.Current;
        Platform = world.Settings.GetString("platform");
        if (!LaunchKey.Accept(sceneName, "DownAB"))
        {
            return;
        }

        openSceneName = sceneName;
        world.Settings.SetString("ProjectName", sceneName);
        world.Log.Info("初始化热更模块: " + Platform);
        CheckUpdate(() => TypeEventSystem.Global.Send<DownEnd>());
    }

    /// <summary><c>&lt;persistent&gt;/&lt;game&gt;/&lt;platform&gt;/</c>, ending in "/" (without a platform name
    /// <c>&lt;persistent&gt;/&lt;game&gt;/</c>).</summary>
    public static string LocalPath => World.Current.Folders.Data + "/" + openSceneName + "/" + GetPlatform();

    public static string PathHotUpdate => LocalPath + "HotUpdate/";

    public static string PathAssetBundles => LocalPath + "AssetBundles/";

    /// <summary><see cref="Platform"/> + "/", or "" without a platform name.</summary>
    public static string GetPlatform() => string.IsNullOrEmpty(Platform) ? "" : Platform + "/";

    /// <summary>Writes <paramref name="data"/> to <paramref name="path"/>/<paramref name="name"/> (making the
    /// folder); false, with the error in the log, when that fails.</summary>
    public static bool SaveAssets(string path, string name, byte[]? data)
    {
        var log = World.Current.Log;
        try
        {
            Directory.CreateDirectory(path);
            string file = Path.Combine(path, name);
            File.WriteAllBytes(file, data ?? []);
            log.Info("存储完成: " + LogText.Escape(file));
            return true;
        }
        catch (Exception e)
        {
            log.Error("保存资源失败: " + LogText.Escape(e.Message));
            return false;
        }
    }

    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="input"/>, 32 upper-case hex digits.</summary>
    public static string CalculateMD5(string input) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    /// <summary>The length of <paramref name="path"/>/<paramref name="name"/>, or 0 when there is no such file.</summary>
    public static long GetFileLength(string path, string name)
    {
        var file = new FileInfo(Path.Combine(path, name));
        return file.Exists ? file.Length : 0;
    }

    /// <summary>Fetches the version text as a task; <paramref name="onComplete"/> runs once the content is in place.</summary>
    public void CheckUpdate(Action onComplete)
    {
        bool hadLocalCopy = File.Exists(LocalPath + VersionFile);
        string url = ServerData.FileServerPath + LaunchKey.ForAddress(openSceneName);
        _ = new Helper.Task(DownloadAndSave(url, VersionFile, (status, newJson, oldJson, data) =>
        {
            if (hadLocalCopy)
            {
                HandleVersionCheck(status, newJson, oldJson, data, onComplete);
            }
            else if (status == DownloadFailed)
            {
                BridgeExit.ExitGame(3);
            }
            else
            {
                HandleVersionCheck(status, newJson, "", data, onComplete);
            }
        }));
    }

    /// <summary>
    /// Fetches <paramref name="url"/>/&lt;platform&gt;/<paramref name="name"/>. An answer reports
    /// <see cref="ConfigFile"/> with its text, the local file's text (or "") and its bytes. No answer or an
    /// HTTP error status (or a 3xx that is not followed, such as a redirect without a usable Location) reports
    /// <see cref="DownloadFailed"/> when a local copy exists, and otherwise exits with code 3: an error page is
    /// never taken for a version text. So does an answer longer than
    /// <see cref="MaxVersionBytes"/>, or one on which nothing arrives for the stall time-out of
    /// <see cref="ServerData.Settings"/>. The log shows only the first characters of the text.
    /// </summary>
    public IEnumerator DownloadAndSave(string url, string name, Action<string, string, string, byte[]?> onComplete)
    {
        var log = World.Current.Log;
        string address = url + "/" + GetPlatform() + name;
        log.Info("下载的文件: " + LogText.Escape(address));
        log.Info("当前沙盒文件夹为: " + LogText.Escape(World.Current.Folders.Data));
        using var request = WebRequest.Get(address);
        request.StallTimeout = ServerData.Settings.DownloadStallTimeout;
        request.MaxBodyBytes = MaxVersionBytes;
        yield return request.Send();

        string local = LocalPath + name;
        if (!request.IsSuccess)
        {
            log.Error("下载错误: " + LogText.Escape(request.Error) + (request.Bytes.Length > 0 ? "; it begins: " + ForLog(request.Text) : ""));
            if (File.Exists(local))
            {
                onComplete(DownloadFailed, "", "", null);
            }
            else
            {
                BridgeExit.ExitGame(3);
            }

            yield break;
        }

        string text = request.Text;
        log.Info("下载成功: " + ForLog(text));
        onComplete(ConfigFile, text, File.Exists(local) ? File.ReadAllText(local) : "", request.Bytes);
    }

    /// <summary>The first <see cref="LoggedCharacters"/> characters of a version text, with its length when it is longer.</summary>
    internal static string ForLog(string text) => LogText.Excerpt(text, LoggedCharacters);

    /// <summary>The decision: unreachable server, content to download, or content current.</summary>
    public void HandleVersionCheck(string status, string newJson, string oldJson, byte[]? data, Action onComplete)
    {
        var log = World.Current.Log;
        if (status == DownloadFailed)
        {
            TextDisplayerRoomText.DisplayMessage("游戏下载失败");
            TypeEventSystem.Global.Send<DownEnd>();
            return;
        }

        log.Info(status + " 下载成功: " + ForLog(newJson));
        if (string.IsNullOrEmpty(oldJson) || oldJson != newJson)
        {
            log.Info("需要更新");
            string localPath = LocalPath;
            TypeEventSystem.Global.Send(new StartDownZip
            {
                ac = () =>
                {
                    SaveAssets(localPath, VersionFile, data);
                    onComplete();
                },
            });
            return;
        }

        log.Info("无需更新");
        ServerData.isDownAB = false;
        TypeEventSystem.Global.Send<DownEnd>();
    }
}
