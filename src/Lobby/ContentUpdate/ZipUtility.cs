using System.Collections;
using System.Globalization;
using Data;
using Engine;
using ZoltKit;

namespace Lobby;

/// <summary>
/// The download panel: downloads the game's archive with its size, speed and progress on the panel, unpacks
/// it entry by entry into the persistent data folder (a pause after every entry), deletes the temporary
/// archive and runs the completion it was given. It also plays the progress animation that ends in the
/// game's scene. The panel shows one of ten slogans.
/// </summary>
public partial class ZipUtility : Component
{
    /// <summary>The slogans, by index.</summary>
    public static readonly string[] Slogans =
    [
        "运动10分钟，也能高效燃脂",
        "动起来，让每一次挥汗都有意义",
        "虚拟互动，也能锻炼真实效果",
        "身临其境，运动娱乐两不误",
        "智能互动，健身也能超有趣",
        "拼搏奋进，永不言弃",
        "跑出青春，跳出活力",
        "团队协作，智能比拼",
        "科技赋能运动，快乐升级体验",
        "运动五分钟，快乐一整天",
    ];

    private const int CopyBufferSize = 2048;

    /// <summary>Game time, in seconds, of the last speed update (or of the download's start).</summary>
    public float startTime;

    /// <summary>Bytes received at the last speed update.</summary>
    public long lastDownloadedBytes;

    /// <summary>Address of the game's archive.</summary>
    public string sourceZipPath = "";

    /// <summary>Path of the temporary archive file.</summary>
    public string tempZipPath = "";

    /// <summary>The extraction root, the persistent data folder.</summary>
    public string destinationPath = "";

    /// <summary>The game whose paths are set: the panel serves one launch.</summary>
    private string? launchGame;

    /// <summary>The pause after each extracted entry (100 ms of real time).</summary>
    internal Func<System.Threading.Tasks.Task> EntryPause { get; set; } = static () => System.Threading.Tasks.Task.Delay(100);

    /// <summary>The extraction under way, if any (done once the completion ran or the extraction stopped).</summary>
    internal System.Threading.Tasks.Task? Extraction { get; private set; }

    /// <summary>path-join: one "/" between the parts unless the first ends in one.</summary>
    public static string PathJoin(string first, string second) =>
        first.EndsWith('/') || first.EndsWith('\\') ? first + second : first + "/" + second;

    /// <summary>Prepares the paths for the game <paramref name="scene"/>.sceneName; starts nothing. It takes
    /// the launches the loader takes: none without a user record or with a key that is not one plain name
    /// (the loader reports those), and only the first of them.</summary>
    public void BosterSceneFun(BosterScene scene)
    {
        if (ServerData.userInfo is null || !GameKey.IsSafe(scene.sceneName))
        {
            return;
        }

        if (launchGame is not null)
        {
            if (launchGame != scene.sceneName)
            {
                World.Log.Warning($"ZipUtility: the launch of {GameKey.Quote(launchGame)} is under way; the launch of {GameKey.Quote(scene.sceneName)} is ignored");
            }

            return;
        }

        string game = launchGame = scene.sceneName;
        string platform = World.Settings.GetString("platform");
        sourceZipPath = PathJoin(ServerData.FileServerPath + LaunchKey.ForAddress(game) + "/" + platform, LaunchKey.ForAddress(game) + ".zip");
        tempZipPath = PathJoin(World.Folders.Data, "temp" + game + ".zip");
        destinationPath = World.Folders.Data;
    }

    /// <summary>Shows the panel and starts the download and extraction of the current game's archive.</summary>
    public void startDownZip(StartDownZip startDownZip)
    {
        ShowPanel(true);
        ShowText("");
        startTime = (float)World.Time.SinceStart;
        lastDownloadedBytes = 0;
        StartRoutine(DownloadZipAndExtract(sourceZipPath, tempZipPath, destinationPath, startDownZip.ac));
    }

    /// <summary>
    /// Downloads the archive (its size from a HEAD request first) into <paramref name="tempZipPath"/>, with
    /// speed and progress on the panel, then unpacks it. Either request fails once nothing has arrived for the
    /// stall time-out of <see cref="ServerData.Settings"/>. A failed download ends the launch with
    /// "游戏下载失败" on screen and exit code 4, keeping the local version text (nothing in the game folder
    /// changed); <paramref name="ac"/> then never runs. Partial files of this archive that an earlier, killed
    /// run left go before the download starts.
    /// </summary>
    public IEnumerator DownloadZipAndExtract(string sourceUrl, string tempZipPath, string destinationPath, Action ac)
    {
        var log = World.Log;
        D.Log("开始下载文件:" + LogText.Escape(sourceUrl));
        float totalSizeMb = 0;
        var stallTimeout = ServerData.Settings.DownloadStallTimeout;
        using (var head = WebRequest.Head(sourceUrl))
        {
            head.StallTimeout = stallTimeout;
            yield return head.Send();
            if (head.IsSuccess)
            {
                totalSizeMb = ReadTotalSize(head.GetResponseHeader("Content-Length"), log);
            }
            else
            {
                log.Error("请求失败: " + LogText.Escape(head.Error));
            }
        }

        RemoveStalePartialFiles(tempZipPath, log);
        using var request = WebRequest.Get(sourceUrl);
        request.DownloadPath = tempZipPath;
        request.StallTimeout = stallTimeout;
        request.Send();
        while (!request.IsDone)
        {
            float now = (float)World.Time.SinceStart;
            float elapsed = now - startTime;
            if (elapsed > 1.0f)
            {
                startTime = now;
                long received = request.DownloadedBytes;
                float speed = (received - lastDownloadedBytes) / 1024f / 1024f / elapsed;
                ShowText(SpeedLine(totalSizeMb, speed));
                lastDownloadedBytes = received;
            }

            SetSlider(request.DownloadProgress);
            yield return null;
        }

        if (!request.IsSuccess)
        {
            D.LogError("下载ZIP文件失败: " + LogText.Escape(sourceUrl) + ":" + LogText.Escape(request.Error));
            LaunchFailure.EndKeepingContent("the archive " + LogText.Escape(sourceUrl) + " could not be downloaded: " + LogText.Escape(request.Error));
            yield break;
        }

        ShowText("资源加载中...");
        yield return null;
        ExtractZipFile(tempZipPath, destinationPath, () =>
        {
            TryDelete(tempZipPath);
            D.Log("资源加载完成");
            ShowText("资源加载完成");
            ac();
        });
    }

    /// <summary>The speed line of the panel.</summary>
    public static string SpeedLine(float totalSizeMb, float speedMbPerSecond) =>
        string.Format(CultureInfo.InvariantCulture, "资源下载( {0:F2}MB): {1:F2} MB/s", totalSizeMb, speedMbPerSecond);

    /// <summary>
    /// Unpacks the archive into <paramref name="destinationPath"/>, entry by entry in archive order, with the
    /// slider at files written / all entries and a pause after each entry; closes the archive, then runs
    /// <paramref name="ac"/>. An archive whose entries share bytes or declare more than
    /// <see cref="ServerSettings.MaxArchiveTotalBytes"/> in all is refused before anything is written. An entry
    /// whose name would leave the folder (or, once a launch set the paths, the game's own folder
    /// <c>&lt;game&gt;/</c> in it), a damaged archive, a failed write, or an entry larger than
    /// <see cref="ServerSettings.MaxArchiveEntryBytes"/>, giving more or fewer bytes than its header declares or
    /// bytes of another CRC-32 stops the extraction at that entry and ends the launch ("游戏下载失败" on screen,
    /// exit code 4): <paramref name="ac"/> does not run, the temporary archive stays and entries written so far
    /// stay (the entry being written when it stopped goes). The local version text stays only while no file was
    /// written.
    /// </summary>
    public System.Threading.Tasks.Task ExtractZipFile(string zipFilePath, string destinationPath, Action ac) =>
        Extraction = ExtractAsync(zipFilePath, destinationPath, ac);

    /// <summary>Sets the slider to the value clamped to 0..1.</summary>
    public void SetSlider(float sliderProgress) => ShowProgress(Math.Clamp(sliderProgress, 0f, 1f));

    /// <summary>Starts the progress animation with the record's values.</summary>
    public void GoinScene(SetSlider SetSlider) => StartRoutine(AnimateFloat(SetSlider.startValue, SetSlider.endValue, SetSlider.duration));

    /// <summary>Moves the slider from <paramref name="startValue"/> to <paramref name="endValue"/> over
    /// <paramref name="duration"/> seconds of game time, then shows "资源加载完成" and loads the scene of the
    /// launch's game (of the user record's game when the panel took no launch).</summary>
    public IEnumerator AnimateFloat(float startValue, float endValue, float duration)
    {
        float elapsed = 0;
        while (elapsed < duration)
        {
            SetSlider(startValue + (Math.Clamp(elapsed / duration, 0f, 1f) * (endValue - startValue)));
            yield return null;
            elapsed += World.Time.Delta;
        }

        SetSlider(endValue);
        ShowText("资源加载完成");
        SceneEntry.Load((launchGame ?? ServerData.userInfo?.gameName ?? "") + "Scene");
    }

    protected override void OnCreate()
    {
        TypeEventSystem.Global.Register<BosterScene>(BosterSceneFun).UnRegisterWhenSceneNodeDestroyed(SceneObject);
        TypeEventSystem.Global.Register<StartDownZip>(startDownZip).UnRegisterWhenSceneNodeDestroyed(SceneObject);
        TypeEventSystem.Global.Register<SetSlider>(GoinScene).UnRegisterWhenSceneNodeDestroyed(SceneObject);
    }

    protected override void OnStart()
    {
        ShowPanel(false);
        ShowSlogan(Slogans[World.Random.Next(0, Slogans.Length)]);
    }

    internal static float ReadTotalSize(string? contentLength, EngineLog log)
    {
        if (string.IsNullOrEmpty(contentLength))
        {
            log.Warning("无法获取文件大小！");
            return 0;
        }

        if (!long.TryParse(contentLength, NumberStyles.None, CultureInfo.InvariantCulture, out long bytes))
        {
            log.Warning("无法获取文件大小！ Content-Length: " + LogText.Escape(contentLength));
            return 0;
        }

        float total = bytes * (1f / (1 << 20));
        log.Info(string.Format(CultureInfo.InvariantCulture, "文件总大小: {0:F2} MB", total));
        return total;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Current.Log.Warning("the temporary archive " + LogText.Escape(path) + " could not be deleted: " + LogText.Escape(e.Message));
        }
    }

    /// <summary>Removes the partial files of a download into <paramref name="downloadPath"/> that no download
    /// holds open: a download killed with its process leaves one behind, and nothing else would remove it.</summary>
    private static void RemoveStalePartialFiles(string downloadPath, EngineLog log)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(downloadPath));
        if (folder is null || !Directory.Exists(folder))
        {
            return;
        }

        foreach (var file in Directory.EnumerateFiles(folder))
        {
            if (!WebRequest.IsPartialDownloadOf(file, downloadPath))
            {
                continue;
            }

            try
            {
                PartialFiles.RemoveUnlocked(file); // a download under way holds its partial file locked

                log.Info("removed the partial download " + LogText.Escape(file) + " of an earlier run");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning("the partial download " + LogText.Escape(file) + " could not be removed: " + LogText.Escape(e.Message));
            }
        }
    }
}
