using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lobby.Tests;

/// <summary>
/// A content file server on 127.0.0.1 and a random port that goes quiet: it answers every version text with
/// <see cref="VersionText"/> (or, with <see cref="StallVersion"/>, with nothing at all), every HEAD of an archive
/// with a Content-Length ten times <see cref="SentBytes"/>, and every GET of an archive with that Content-Length,
/// <see cref="SentBytes"/> bytes and then nothing until the client goes.
/// </summary>
public sealed class StallingServer : IAsyncDisposable
{
    public const int SentBytes = 1000;

    private readonly WebApplication app;

    private StallingServer(WebApplication app)
    {
        this.app = app;
    }

    public string VersionText { get; set; } = "v-stalling";

    public bool StallVersion { get; set; }

    /// <summary>The file server root to hand to the lobby's settings.</summary>
    public string FileRoot { get; private set; } = "";

    public static async Task<StallingServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var server = new StallingServer(builder.Build());
        server.app.Run(server.Answer);
        await server.app.StartAsync();
        server.FileRoot = server.app.Urls.First().TrimEnd('/');
        return server;
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync();

    private static async Task Quiet(HttpContext context)
    {
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(60), context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The client gave up.
        }
    }

    private async Task Answer(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        if (path.EndsWith("/Version.txt", StringComparison.Ordinal))
        {
            if (StallVersion)
            {
                await Quiet(context);
                return;
            }

            await context.Response.WriteAsync(VersionText);
            return;
        }

        context.Response.ContentLength = 10L * SentBytes;
        if (HttpMethods.IsHead(context.Request.Method))
        {
            return;
        }

        await context.Response.Body.WriteAsync(new byte[SentBytes]);
        await context.Response.Body.FlushAsync();
        await Quiet(context);
    }
}
