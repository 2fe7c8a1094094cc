using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Lobby.Tests;

/// <summary>
/// A real HTTP server on 127.0.0.1 with a random port, serving the files of a temporary folder as the
/// content file server does (GET and HEAD, with Content-Length). <see cref="FileRoot"/> is the root the
/// lobby is pointed at; the test servers' "/test/" follows it, so the games lie under <see cref="GamesFolder"/>.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private ContentServer(WebApplication app, string root, string baseUrl)
    {
        this.app = app;
        Root = root;
        BaseUrl = baseUrl;
    }

    public string Root { get; }

    /// <summary>For example http://127.0.0.1:40123 (no slash at the end).</summary>
    public string BaseUrl { get; }

    /// <summary>The file server root to hand to the lobby's settings.</summary>
    public string FileRoot => BaseUrl;

    /// <summary>Where the games lie: the root followed by "test" (the test servers' folder).</summary>
    public string GamesFolder => Path.Combine(Root, "test");

    /// <summary>A game's folder on the server, <c>test/&lt;game&gt;/&lt;platform&gt;</c>, created.</summary>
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
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            OnPrepareResponse = c => c.Context.Response.Headers.CacheControl = "no-store",
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ContentServer(app, root, address.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
