using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lobby.Tests;

/// <summary>
/// A stand-in of the maker's API server on 127.0.0.1 (or another loopback address) and a random port: answers each
/// path with the handler set in <see cref="Handlers"/>, else with the status and JSON set in <see cref="Answers"/>
/// (404 for others), and records every request it received, in order.
/// </summary>
public sealed class ApiServer : IAsyncDisposable
{
    public const string CodePath = "/api/open/testSendCode";
    public const string CheckPath = "/api/codeCheck";
    public const string ListPath = "//api/aigame/listApp";

    private readonly WebApplication app;

    private ApiServer(WebApplication app)
    {
        this.app = app;
    }

    /// <summary>Status and body by request path.</summary>
    public ConcurrentDictionary<string, (int Status, string Body)> Answers { get; } = new();

    /// <summary>Own answers by request path (see <see cref="Redirect"/>, <see cref="Silent"/>, <see cref="Streamed"/>).</summary>
    public ConcurrentDictionary<string, RequestDelegate> Handlers { get; } = new();

    public ConcurrentQueue<Received> Requests { get; } = new();

    public int Port { get; private set; }

    public string[] Paths => Requests.Select(r => r.Path).ToArray();

    public Received Request(string path) => Requests.Single(r => r.Path == path);

    /// <summary>A redirect (302) to <paramref name="location"/>.</summary>
    public static RequestDelegate Redirect(string location) => context =>
    {
        context.Response.Redirect(location);
        return Task.CompletedTask;
    };

    /// <summary>No answer at all until the client goes.</summary>
    public static RequestDelegate Silent => async context =>
    {
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(60), context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The client gave up.
        }
    };

    /// <summary>An answer of <paramref name="length"/> bytes streamed in pieces with no length announced, as long
    /// as the client reads.</summary>
    public static RequestDelegate Streamed(long length) => async context =>
    {
        var piece = new byte[64 * 1024];
        Array.Fill(piece, (byte)' ');
        try
        {
            for (long sent = 0; sent < length; sent += piece.Length)
            {
                await context.Response.Body.WriteAsync(piece.AsMemory(0, (int)Math.Min(piece.Length, length - sent)), context.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client stopped reading.
        }
    };

    public static async Task<ApiServer> StartAsync(string host = "127.0.0.1")
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://" + host + ":0");
        var server = new ApiServer(builder.Build());
        server.app.Run(async context =>
        {
            var request = context.Request;
            server.Requests.Enqueue(new Received(
                request.Method,
                request.Path.Value ?? "",
                request.QueryString.Value ?? "",
                request.Headers.ToDictionary(h => h.Key, h => h.Value.ToArray(), StringComparer.OrdinalIgnoreCase)));
            if (server.Handlers.TryGetValue(request.Path.Value ?? "", out var handler))
            {
                await handler(context);
                return;
            }

            var (status, body) = server.Answers.TryGetValue(request.Path.Value ?? "", out var answer) ? answer : (404, "");
            context.Response.StatusCode = status;
            context.Response.ContentType = "application/json";
            await context.Response.WriteAsync(body);
        });
        await server.app.StartAsync();
        server.Port = new Uri(server.app.Urls.First()).Port;
        return server;
    }

    public async ValueTask DisposeAsync() => await app.DisposeAsync();

    public sealed record Received(string Method, string Path, string Query, Dictionary<string, string?[]> Headers);
}
