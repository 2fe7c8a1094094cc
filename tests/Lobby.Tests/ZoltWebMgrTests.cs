/*
 * Checks the download queue behind ZoltWebMgr.Instance: order, repeated keys, and what it logs.
 * The URLs are only stored and compared, since entries leave the queue with their requests unsent.
 * Both tests rely on the shared instance starting empty.
 */
using Engine;

namespace Lobby.Tests;

public sealed class ZoltWebMgrTests : IDisposable
{
    private readonly LobbyWorld lobby = new();

    public void Dispose() => lobby.Dispose();

    private string[] Lines(string prefix) => lobby.Texts.Where(t => t.Contains(prefix, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Empty_queue_gives_no_entry()
    {
        Assert.Null(ZoltWebMgr.Instance.ToLoadFile());
        Assert.Equal(0, ZoltWebMgr.Instance.getZoltWebsCount());
        Assert.Same(ZoltWebMgr.Instance, ZoltWebMgr.Instance);
    }

    [Fact]
    public void Entries_come_out_oldest_first_with_unsent_requests_and_repeated_keys_kept()
    {
        var queue = ZoltWebMgr.Instance;
        queue.AddLoadFile("A", "http://127.0.0.1:1/a");
        queue.AddLoadFile("B", "http://127.0.0.1:1/b");
        queue.CreateWeb("A", "http://127.0.0.1:1/c");

        var first = queue.ToLoadFile()!;
        var second = queue.ToLoadFile()!;

        Assert.Equal(("A", "http://127.0.0.1:1/a"), (first.SongId, first.Url));
        Assert.Equal("B", second.SongId);
        Assert.Equal((WebRequestMethod.Get, "http://127.0.0.1:1/b", false), (second.request.Method, second.request.Url, second.request.IsSent));
        Assert.Equal(1, queue.getZoltWebsCount());
        first.request.Dispose();
        second.request.Dispose();

        // Two of three entries were taken out, so only the second "A" is listed. It came through
        // CreateWeb, which queues without the "added" line, hence two such lines for three
        // entries.
        queue.LogWebObj();
        Assert.Single(Lines("获取所有文件:"), t => t.EndsWith("获取所有文件:A", StringComparison.Ordinal));
        Assert.Equal(2, Lines("添加的下载:").Length);
        Assert.DoesNotContain(lobby.Texts, t => t.Contains("添加的下载:http://127.0.0.1:1/c", StringComparison.Ordinal));
    }
}
