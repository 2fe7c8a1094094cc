using System.Net;
using Desktop.FileServer;

namespace Desktop.Tests;

public class EmbeddedFileServerTests
{
    [Fact]
    public async Task Serves_the_layout_to_get_and_head_with_length_and_nothing_outside_it()
    {
        var root = Directory.CreateTempSubdirectory("fileserver-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "Game", "Linux"));
            await File.WriteAllTextAsync(Path.Combine(root, "Game", "Linux", "Version.txt"), "v1");
            await File.WriteAllBytesAsync(Path.Combine(root, "Game", "Linux", "Game.zip"), new byte[1234]);
            await File.WriteAllTextAsync(Path.Combine(Path.GetDirectoryName(root)!, "outside.txt"), "secret");

            await using var server = await EmbeddedFileServer.StartAsync(root);
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            Assert.Equal("127.0.0.1", server.BaseAddress.Host);
            Assert.Equal("v1", await http.GetStringAsync("Game/Linux/Version.txt"));

            using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "Game/Linux/Game.zip"));
            Assert.Equal(HttpStatusCode.OK, head.StatusCode);
            Assert.Equal(1234, head.Content.Headers.ContentLength);

            using var missing = await http.GetAsync("Game/Linux/Nope.txt");
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
            using var escape = await http.GetAsync("../outside.txt");
            Assert.Equal(HttpStatusCode.NotFound, escape.StatusCode);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
            File.Delete(Path.Combine(Path.GetDirectoryName(root)!, "outside.txt"));
        }
    }
}
