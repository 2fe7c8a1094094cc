using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Lobby.Tests;

/// <summary>
/// A stand-in of the maker's API server on 127.0.0.1 and a random port: answers each path with the status and
/// JSON set in <see cref="Answers"/> (404 for others) and records every request it received, in order.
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

    public ConcurrentQueue<Received> Requests { get; } = new();

    public int Port { get; private set; }

    public string[] Paths => Requests.Select(r => r.Path).ToArray();

    public Received Request(string path) => Requests.Single(r => r.Path == path);

    public static async Task<ApiServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var server = new ApiServer(builder.Build());
        server.app.Run(async context =>
        {
            var request = context.Request;
            server.Requests.Enqueue(new Received(
                request.Method,
                request.Path.Value ?? "",
                request.QueryString.Value ?? "",
                request.Headers.ToDictionary(h => h.Key, h => h.Value.ToArray(), StringComparer.OrdinalIgnoreCase)));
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
