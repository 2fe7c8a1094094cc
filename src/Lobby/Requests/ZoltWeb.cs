using Engine;

namespace Lobby;

/// <summary>One queued download: a GET of <see cref="Url"/> prepared when the entry is made, not sent. Whoever
/// takes the entry from <see cref="ZoltWebMgr"/> owns the request and disposes of it.</summary>
public class ZoltWeb
{
    public WebRequest request;

    public ZoltWeb(string songId, string url)
    {
        request = WebRequest.Get(url);
        SongId = songId;
        Url = url;
    }

    /// <summary>The caller's key for the download.</summary>
    public string SongId { get; set; }

    public string Url { get; set; }
}
