using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Net;

/// <summary>
/// A real HTTP server on 127.0.0.1 with a random port, serving the files of a temporary folder as static
/// files, plus a few endpoints: <c>/slow?chunks=N</c> (N chunks of <see cref="SlowChunk"/> bytes with a
/// pause between them and a Content-Length), <c>/chunked</c> (a body with no length), <c>/cut</c> (a body
/// that ends before its Content-Length), <c>/status/CODE</c>, <c>/header/NAME</c> (echoes a request header),
/// <c>/content</c> (echoes the request's Content-Type and Content-Length), <c>/stall?sent=N</c> (a Content-Length ten
/// times N, then N bytes, then nothing until the client goes), <c>/silent</c> (no answer at all until the client
/// goes), <c>/trickle?chunks=N&amp;pause=MS</c> (N single bytes, a pause of MS milliseconds before each),
/// <c>/redirect?to=ADDRESS&amp;status=CODE&amp;body=TEXT</c> (a redirect, 302 unless CODE is given, with no Location
/// without ADDRESS and with TEXT as its body), <c>/loop</c> (a redirect to itself), <c>/cookie?to=ADDRESS</c> (sets
/// the cookie JSESSIONID, and redirects to ADDRESS when it is given) and <c>/headers</c> (echoes every request
/// header, a "name: value" line each). Every
/// request's path and query is recorded in <see cref="Received"/>.
/// </summary>
public sealed class TestFileServer : IAsyncLifetime
{
    public const string HelloText = "héllo, 世界\n";
    public const int BigLength = 3 * 1024 * 1024 + 123;
    public const int SlowChunk = 16 * 1024;

    private readonly IPAddress address;
    private WebApplication? app;

    public TestFileServer()
        : this(IPAddress.Loopback)
    {
    }

    /// <summary>A server on another loopback address (127.0.0.2, say): another host for the client.</summary>
    internal TestFileServer(IPAddress address)
    {
        this.address = address;
    }

    public System.Collections.Concurrent.ConcurrentQueue<string> Received { get; } = new();

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "zolt-test-server-" + Guid.NewGuid().ToString("N"));

    /// <summary>For example http://127.0.0.1:40123 (no slash at the end).</summary>
    public string BaseUrl { get; private set; } = "";

    public byte[] Big { get; } = MakeBig();

    public static byte SlowByte(long index) => (byte)(index * 7 + 3);

    public string Url(string path) => BaseUrl + "/" + path.TrimStart('/');

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Root, "sub folder"));
        await File.WriteAllTextAsync(Path.Combine(Root, "hello.txt"), HelloText);
        await File.WriteAllBytesAsync(Path.Combine(Root, "big.bin"), Big);
        await File.WriteAllTextAsync(Path.Combine(Root, "sub folder", "中文 文件.txt"), "内容");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = Root });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o => o.Listen(address, 0));
        app = builder.Build();
        app.Use(async (context, next) =>
        {
            Received.Enqueue(context.Request.Path + context.Request.QueryString);
            await next(context);
        });
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(Root), ServeUnknownFileTypes = true });
        app.MapGet("/slow", Slow);
        app.MapGet("/chunked", async context =>
        {
            await context.Response.StartAsync();
            for (int i = 0; i < 3; i++)
            {
                await context.Response.WriteAsync($"part {i};");
                await context.Response.Body.FlushAsync();
            }
        });
        app.MapGet("/cut", async context =>
        {
            context.Response.ContentLength = 100_000;
            await context.Response.Body.WriteAsync(new byte[1000]);
            await context.Response.Body.FlushAsync();
            // Let the headers and the first bytes reach the client before the connection drops, so that the
            // cut falls inside the body even on a loaded machine.
            await Task.Delay(250);
            context.Abort();
        });
        app.MapGet("/status/{code:int}", (int code) => Results.Text($"status {code} body", statusCode: code));
        app.MapGet("/header/{name}", (HttpContext context, string name) => Results.Text(context.Request.Headers[name].ToString()));
        app.MapGet("/content", (HttpContext context) => Results.Text(context.Request.ContentType + ";" + context.Request.ContentLength));
        app.MapGet("/stall", async context =>
        {
            int sent = int.Parse(context.Request.Query["sent"]!, System.Globalization.CultureInfo.InvariantCulture);
            context.Response.ContentLength = 10L * sent;
            await context.Response.Body.WriteAsync(new byte[sent]);
            await context.Response.Body.FlushAsync();
            await WaitForClientToGo(context);
        });
        app.MapGet("/silent", WaitForClientToGo);
        app.MapGet("/trickle", async context =>
        {
            int chunks = int.Parse(context.Request.Query["chunks"]!, System.Globalization.CultureInfo.InvariantCulture);
            int pause = int.Parse(context.Request.Query["pause"]!, System.Globalization.CultureInfo.InvariantCulture);
            context.Response.ContentLength = chunks;
            await context.Response.StartAsync();
            for (int i = 0; i < chunks; i++)
            {
                await Task.Delay(pause);
                await context.Response.Body.WriteAsync(new byte[] { (byte)i });
                await context.Response.Body.FlushAsync();
            }
        });
        app.MapGet("/redirect", async (HttpContext context) =>
        {
            var query = context.Request.Query;
            context.Response.StatusCode = int.TryParse(query["status"], out int code) ? code : 302;
            if (query.TryGetValue("to", out var to))
            {
                context.Response.Headers.Location = to.ToString();
            }

            if (query.TryGetValue("body", out var body))
            {
                await context.Response.WriteAsync(body.ToString());
            }
        });
        app.MapGet("/cookie", (HttpContext context) =>
        {
            context.Response.Cookies.Append("JSESSIONID", "from-server", new CookieOptions { Path = "/" });
            if (context.Request.Query.TryGetValue("to", out var to))
            {
                context.Response.Redirect(to.ToString());
            }
        });
        app.MapGet("/loop", (HttpContext context) => context.Response.Redirect("/loop"));
        app.MapGet("/headers", (HttpContext context) => Results.Text(
            string.Concat(context.Request.Headers.OrderBy(h => h.Key, StringComparer.OrdinalIgnoreCase).Select(h => $"{h.Key}: {h.Value}\n"))));
        await app.StartAsync();

        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        BaseUrl = addresses.Addresses.First().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }

        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static async Task WaitForClientToGo(HttpContext context)
    {
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(60), context.RequestAborted);
        }
        catch (OperationCanceledException)
        {
            // The client gave up, as it should.
        }
    }

    private static async Task Slow(HttpContext context)
    {
        int chunks = int.TryParse(context.Request.Query["chunks"], out int n) ? n : 8;
        context.Response.ContentLength = (long)chunks * SlowChunk;
        var chunk = new byte[SlowChunk];
        long index = 0;
        try
        {
            for (int c = 0; c < chunks; c++)
            {
                for (int i = 0; i < chunk.Length; i++)
                {
                    chunk[i] = SlowByte(index++);
                }

                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(15, context.RequestAborted);
            }
        }
        catch (OperationCanceledException)
        {
            // The client went away (an aborted request).
        }
    }

    private static byte[] MakeBig()
    {
        var bytes = new byte[BigLength];
        new Random(1234).NextBytes(bytes);
        return bytes;
    }
}
