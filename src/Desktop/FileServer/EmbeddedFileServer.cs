using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Desktop.FileServer;

/// <summary>
/// A static file server on 127.0.0.1 and a free port, serving a folder laid out as the content file server
/// is (<c>&lt;game&gt;/&lt;platform&gt;/Version.txt</c> and <c>&lt;game&gt;.zip</c>) to GET and HEAD, with
/// Content-Length, at its root and under each request path given (the test servers' "/test", say). Nothing
/// outside the folder is served. The server takes none of the process's signals: the program that starts
/// it decides what Ctrl+C and SIGTERM do, and stops it by disposing it.
/// </summary>
public sealed class EmbeddedFileServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private EmbeddedFileServer(WebApplication app, string root, Uri baseAddress)
    {
        this.app = app;
        Root = root;
        BaseAddress = baseAddress;
    }

    /// <summary>The folder served.</summary>
    public string Root { get; }

    /// <summary>The server's address, ending in "/".</summary>
    public Uri BaseAddress { get; }

    public static async Task<EmbeddedFileServer> StartAsync(string root, int port = 0, IReadOnlyList<string>? requestPaths = null)
    {
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"the file server's folder '{root}' does not exist");
        }

        var full = Path.GetFullPath(root);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, NoSignalsLifetime>();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        var files = new PhysicalFileProvider(full);
        foreach (var requestPath in (requestPaths ?? []).Append(""))
        {
            app.UseStaticFiles(new StaticFileOptions
            {
                FileProvider = files,
                RequestPath = requestPath,
                ServeUnknownFileTypes = true,
                DefaultContentType = "application/octet-stream",
            });
        }
        await app.StartAsync().ConfigureAwait(false);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EmbeddedFileServer(app, full, new Uri(address.TrimEnd('/') + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>A lifetime that leaves the process's signals alone (the default one stops the server on
    /// Ctrl+C and SIGTERM and holds back the process's end).</summary>
    private sealed class NoSignalsLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
