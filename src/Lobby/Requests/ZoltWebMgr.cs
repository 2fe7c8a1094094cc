using Data;
using Engine;

namespace Lobby;

/// <summary>
/// Process-wide first-in, first-out queue of prepared download requests, each under a caller's key. The queue
/// never sends, aborts or releases a request. Main thread only, no lock.
/// </summary>
public class ZoltWebMgr
{
    /// <summary>The single instance, created on first use; process-wide, reset only by the tests' reset.</summary>
    internal static ZoltWebMgr? minstance;

    /// <summary>The entries, oldest first.</summary>
    public List<ZoltWeb> zoltWebs = new();

    public static ZoltWebMgr Instance => minstance ??= new ZoltWebMgr();

    public void AddLoadFile(string songId, string url)
    {
        D.Log("添加的下载:" + LogText.Escape(url));
        CreateWeb(songId, url);
    }

    public void CreateWeb(string songId, string url) => zoltWebs.Add(new ZoltWeb(songId, url));

    public int getZoltWebsCount() => zoltWebs.Count;

    public void LogWebObj()
    {
        foreach (var web in zoltWebs)
        {
            D.Log("获取所有文件:" + web.SongId);
        }
    }

    /// <summary>Removes and returns the oldest entry; null when the queue is empty.</summary>
    public ZoltWeb? ToLoadFile()
    {
        if (zoltWebs.Count == 0)
        {
            return null;
        }

        var first = zoltWebs[0];
        zoltWebs.RemoveAt(0);
        return first;
    }
}
