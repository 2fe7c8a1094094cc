using Desktop.FileServer;

namespace Lobby.Tests;

/// <summary>
/// The desktop program's embedded file server on 127.0.0.1 and a random port, serving a temporary folder as the
/// content file server does (GET and HEAD, with Content-Length). <see cref="FileRoot"/> is the root the lobby
/// is pointed at; the test servers' "/test/" follows it, and the games lie in <see cref="GamesFolder"/>.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly EmbeddedFileServer server;

    private ContentServer(EmbeddedFileServer server)
    {
        this.server = server;
    }

    public string Root => server.Root;

    /// <summary>The file server root to hand to the lobby's settings (no slash at the end).</summary>
    public string FileRoot => server.BaseAddress.ToString().TrimEnd('/');

    /// <summary>Where the games lie: served under "/test/".</summary>
    public string GamesFolder => Root;

    /// <summary>A game's folder on the server, <c>&lt;game&gt;/&lt;platform&gt;</c>, created.</summary>
    public string GameFolder(string game, string platform = "Linux")
    {
        var folder = Path.Combine(GamesFolder, game, platform);
        Directory.CreateDirectory(folder);
        return folder;
    }

    public static async Task<ContentServer> StartAsync()
    {
        string root = Path.Combine(Path.GetTempPath(), "zolt-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        return new ContentServer(await EmbeddedFileServer.StartAsync(root, 0, ["/test"]));
    }

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
