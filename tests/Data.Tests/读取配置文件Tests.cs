/*
 * Checks the routine that downloads the auxiliary configuration, saves it and fills the shared
 * map, against a small HTTP server on the loopback address. ServeOnce starts the server and gives
 * the address, which a test stores in ServerData.Settings before Run starts the routine and drives
 * frames until it ends. The tests then compare the map, the saved file and the log.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Data.Tests;

public sealed class 读取配置文件Tests : SharedStateTest
{
    [Fact]
    public void The_routine_saves_the_configuration_file_in_the_persistent_data_folder_and_reads_it_into_the_shared_map()
    {
        using var server = new HttpListener();
        string address = ServeOnce(server, """{"speed":"2","mode":"tv"}""");
        ServerData.Settings = ServerSettings.Default with { AuxiliaryConfigAddress = address };

        Run();

        string path = Path.Combine(Test.World.Folders.Data, "辅佐配置文件.txt");
        Assert.Equal(new[] { ("speed", "2"), ("mode", "tv") }, ServerData.配置文件字典.Select(e => (e.Key, e.Value)));
        // The whole log is compared in order, from saving through reading to listing the entries.
        Assert.Equal(
            new[]
            {
                "文件下载并保存成功: " + path, "读取配置文件:" + path, "File content: {\"speed\":\"2\",\"mode\":\"tv\"}",
                "输出配置文件", "speed:2", "mode:tv",
            },
            Test.Texts);
    }

    [Fact]
    public void A_failed_download_logs_one_error_and_leaves_the_map_alone()
    {
        // FreePort has closed its listener again, so nothing is expected to answer there and the
        // connection itself fails.
        ServerData.Settings = ServerSettings.Default with
        {
            AuxiliaryConfigAddress = $"http://127.0.0.1:{FreePort()}/config.txt",
        };

        Run();

        var line = Assert.Single(Test.Log.Lines);
        Assert.Equal(LogKind.Error, line.Kind);
        // Only the prefix is compared, since the rest is the network error's own text.
        Assert.StartsWith("下载文件失败: ", line.Text);
        Assert.Empty(ServerData.配置文件字典);
    }

    [Fact]
    public void A_refused_request_logs_the_requests_own_error_text()
    {
        using var server = new HttpListener();
        ServerData.Settings = ServerSettings.Default with
        {
            AuxiliaryConfigAddress = ServeOnce(server, "gone", 404),
        };

        Run();

        var line = Assert.Single(Test.Log.Lines);
        Assert.Equal((LogKind.Error, "下载文件失败: HTTP 404 Not Found"), (line.Kind, line.Text));
        // The body "gone" sent with the 404 must not be saved as a configuration.
        Assert.False(File.Exists(Path.Combine(Test.World.Folders.Data, "辅佐配置文件.txt")));
    }

    private void Run()
    {
        var reader = Test.World.CreateObject("Bridge").AddComponent<读取配置文件>();
        var routine = reader.StartRoutine(reader.下载());
        // The limit is in real time because the download is. The short sleep in the loop gives it
        // time between frames, and a routine that hangs fails the test after 20 seconds.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (routine.IsRunning && DateTime.UtcNow < until)
        {
            Test.Frames(1);
            Thread.Sleep(1);
        }

        Assert.False(routine.IsRunning);
    }

    private static string ServeOnce(HttpListener server, string body, int status = 200)
    {
        string prefix = $"http://127.0.0.1:{FreePort()}/";
        // HttpListener accepts a prefix only if it ends in a slash.
        server.Prefixes.Add(prefix);
        server.Start();
        // Not awaited: the request comes later, once the test runs its frames. One request is
        // answered, so a second would get no reply.
        _ = Task.Run(async () =>
        {
            var context = await server.GetContextAsync();
            var bytes = Encoding.UTF8.GetBytes(body);
            context.Response.StatusCode = status;
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes);
            context.Response.Close();
        });
        return prefix + "config.txt";
    }

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port, which is released before it is returned so
        // that the caller can bind it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
