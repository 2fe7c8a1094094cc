/*
 * Starts a real file server on a temporary folder and sends it requests over loopback. Before each
 * test a small game layout is written inside the root and one file with known text just outside
 * it. Ordinary requests go through HttpClient. Targets with dots or escapes go through RawGet,
 * which writes the request line itself, because HttpClient would resolve the dots before sending.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Desktop.FileServer;

namespace Desktop.Tests;

public sealed class EmbeddedFileServerTests : IAsyncLifetime
{
    private readonly string root = Directory.CreateTempSubdirectory("fileserver-").FullName;
    /// <summary>
    /// Sits one level above the root, where a single step up lands: for a root of /tmp/fileserver-x
    /// it is /tmp/outside.txt. Deleting the root does not remove it, so DisposeAsync deletes it
    /// separately.
    /// </summary>
    private string Outside => Path.Combine(Path.GetDirectoryName(root)!, "outside.txt");
    private EmbeddedFileServer server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(root, "Game", "Linux"));
        await File.WriteAllTextAsync(Path.Combine(root, "Game", "Linux", "Version.txt"), "v1");
        await File.WriteAllBytesAsync(Path.Combine(root, "Game", "Linux", "Game.zip"), new byte[1234]);
        await File.WriteAllTextAsync(Outside, "secret");
        // Port 0 lets the system pick a free port, so the tests must take the port from
        // server.BaseAddress. With "/test" as a prefix, the same files also answer under /test/.
        server = await EmbeddedFileServer.StartAsync(root, 0, ["/test"]);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        Directory.Delete(root, recursive: true);
        File.Delete(Outside);
    }

    [Fact]
    public async Task Serves_the_layout_to_get_and_head_with_length()
    {
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal("127.0.0.1", server.BaseAddress.Host);
        Assert.Equal("v1", await http.GetStringAsync("Game/Linux/Version.txt"));
        Assert.Equal("v1", await http.GetStringAsync("test/Game/Linux/Version.txt"));

        // A HEAD answer has no body, so the size can only come from the Content-Length header,
        // which must match the 1234 bytes written during setup.
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "Game/Linux/Game.zip"));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(1234, head.Content.Headers.ContentLength);

        using var missing = await http.GetAsync("Game/Linux/Nope.txt");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    [Theory]
    [InlineData("/../outside.txt")]
    [InlineData("/test/../../outside.txt")]
    [InlineData("/%2e%2e/outside.txt")]
    [InlineData("/..%2foutside.txt")]
    [InlineData("/test/%2E%2E/%2E%2E/outside.txt")]
    [InlineData("/Game/..\\..\\outside.txt")]
    [InlineData("/..\\outside.txt")]
    public async Task A_request_target_that_climbs_out_of_the_root_gets_nothing_from_outside(string target)
    {
        var (status, body) = await RawGet(target);

        // Either refusal counts, as a malformed target may be rejected before any file lookup. The
        // body is checked as well, so an error page quoting the outside file would fail.
        Assert.True(status is 400 or 404, $"{target} was answered with {status}");
        Assert.DoesNotContain("secret", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_raw_request_reaches_the_server_as_written()
    {
        // The same client as above, on a target inside the root: so a refusal above is the server's.
        Assert.Equal((200, "v1"), await RawGet("/test/Game/Linux/Version.txt"));
        // Dots that stay inside the root still work: Game/../Game resolves to Game.
        Assert.Equal((200, "v1"), await RawGet("/test/Game/../Game/Linux/Version.txt"));
    }

    /// <summary>Sends one GET with <paramref name="target"/> as its request line holds it (no client resolves the
    /// dots or the escapes first) and returns the status and the body.</summary>
    private async Task<(int Status, string Body)> RawGet(string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.BaseAddress.Port);
        await using var stream = client.GetStream();
        // "Connection: close" makes the server end the connection after its answer. ReadToEndAsync
        // returns only at that end, so a kept-alive connection would run into the 20-second limit.
        byte[] request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        string answer = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(20));
        string statusLine = answer[..answer.IndexOf("\r\n", StringComparison.Ordinal)];
        int status = int.Parse(statusLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        int bodyStart = answer.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, bodyStart < 0 ? "" : answer[(bodyStart + 4)..]);
    }
}
