/*
 * Runs the built program as a child process against local HTTP servers and checks its exit code,
 * its log and the files it leaves behind. A test owns one temporary folder, and the child's XDG
 * folders point into it, so successive launches within a test see the state the previous one
 * saved. Runs that may end by themselves go through ProgramRunner, mostly by way of Launch; a test
 * that has to kill the child or cap its file size builds its own ProcessStartInfo. Servers must be
 * started before their address is read, because the port is known only then.
 */
using System.Diagnostics;
using System.IO.Compression;
using Desktop.FileServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tests;

namespace Desktop.Tests;

/// <summary>The content update of the built program across several runs on one data folder: what a failed or
/// killed update leaves for the next run.</summary>
public sealed class ContentUpdateProcessTests : IDisposable
{
    /// <summary>
    /// Names the folder on the server, the folder in the data folder and the archive, and appears
    /// in the log line that shows the game running.
    /// </summary>
    private const string Game = "SkyRallyDuo";

    /// <summary>
    /// xUnit makes a new instance for each test, so tests share nothing through this folder; only
    /// the launches within one test do.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zolt-content-update").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each read builds a new dictionary with the same two paths. The name hides System.Environment
    /// inside this class, which is why the calls below spell out the namespace.
    /// </summary>
    private Dictionary<string, string> Environment => new()
    {
        ["XDG_DATA_HOME"] = Path.Combine(folder, "data"),
        ["XDG_CONFIG_HOME"] = Path.Combine(folder, "config"),
    };

    /// <summary>
    /// Has to agree with XDG_DATA_HOME above, since the child derives its own path from that
    /// variable.
    /// </summary>
    private string GameFolder => Path.Combine(folder, "data", "zolt-lobby", Game, "Linux");

    [Fact]
    public async Task After_an_update_whose_archive_fails_the_installed_version_still_plays_without_a_network()
    {
        // Works on a copy because the test later rewrites the version text and deletes the
        // archive; the build output is read by another test too.
        string published = Path.Combine(folder, "server", Game, "Linux");
        Directory.CreateDirectory(published);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "fileserver", Game, "Linux")))
        {
            File.Copy(file, Path.Combine(published, Path.GetFileName(file)));
        }

        // Read before the version is overwritten, to be compared with the installed text
        // afterwards.
        string v1 = File.ReadAllText(Path.Combine(published, "Version.txt"));
        // The block ends the server's life before the last launch, which must find the content on
        // disk alone.
        await using (var server = await EmbeddedFileServer.StartAsync(Path.Combine(folder, "server"), 0, ["/test"]))
        {
            var (installed, installLog) = Launch(server.BaseAddress.ToString());
            // The log is passed as the assertion message, so a failure shows what the child
            // printed. Without this first install the later launches would have no content to fall
            // back on.
            Assert.True(installed == 0 && installLog.Contains(Game + " runs", StringComparison.Ordinal), installLog);

            // v2 is published, but its archive answers 404.
            File.WriteAllText(Path.Combine(published, "Version.txt"), "v2");
            File.Delete(Path.Combine(published, Game + ".zip"));
            var (failed, failLog) = Launch(server.BaseAddress.ToString());
            Assert.True(failed == 4, failLog);
            // Ordered compares positions, so it suits lines of one stream; the download error is
            // checked for presence only.
            Assert.True(Ordered(failLog, "需要更新", "Toast: CloseZoltGame 4") && failLog.Contains("下载ZIP文件失败: ", StringComparison.Ordinal), failLog);
            // The saved version text must change only together with the content. If "v2" were
            // stored here, a later run could take the old content for the new.
            Assert.Equal(v1, File.ReadAllText(Path.Combine(GameFolder, "Version.txt")));
        }

        // No server answers now: the content in place plays.
        var (offline, offlineLog) = Launch("http://127.0.0.1:9/");
        Assert.True(offline == 0, offlineLog);
        Assert.Contains("下载错误: ", offlineLog);
        // The order shows that a saved file was read before the game ran, after the version
        // download had failed.
        Assert.True(Ordered(offlineLog, "读取到文件内容：", Game + " runs"), offlineLog);
        Assert.DoesNotContain("需要更新", offlineLog);
    }

    [Fact]
    public async Task Partial_archives_of_a_killed_run_are_removed_by_the_next_download()
    {
        // Declared for the whole method because both the killed run and the next one download from
        // it.
        await using var stalling = await StallingArchiveServer.StartAsync();
        string data = Path.Combine(folder, "data", "zolt-lobby");
        string[] partial;
        // Started directly, as the test must act while the child is still running, whereas
        // ProgramRunner.Run hands back an exit code. The dotnet command line sets DOTNET_HOST_PATH
        // for its children; otherwise the dotnet on the PATH is used.
        var start = new ProcessStartInfo(System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // No frame count is given, so the child does not run out of frames before it is killed.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "ZoltLobby.dll"), "--headless", "--file-root", stalling.Address })
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in Environment)
        {
            start.Environment[name] = value;
        }

        using (var killed = Process.Start(start)!)
        {
            // The empty handlers drain both pipes. A pipe that nobody reads fills up and would
            // block the child, perhaps before its partial file exists.
            killed.OutputDataReceived += (_, _) => { };
            killed.ErrorDataReceived += (_, _) => { };
            killed.BeginOutputReadLine();
            killed.BeginErrorReadLine();
            // Polls every 50 ms for up to 30 seconds. On a timeout the array is still empty and
            // Assert.Single below reports it.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            do
            {
                Thread.Sleep(50);
                // The folder is created by the child, and GetFiles throws for a missing one. The
                // wildcard covers the part of the name that differs between runs.
                partial = Directory.Exists(data) ? Directory.GetFiles(data, "temp" + Game + ".zip.*.part") : [];
            }
            while (partial.Length == 0 && DateTime.UtcNow < deadline);

            // Kill gives the child no chance to clean up. Waiting for its end ensures that it no
            // longer touches the file when the next run starts.
            killed.Kill();
            killed.WaitForExit();
        }

        Assert.Single(partial);
        Assert.True(File.Exists(partial[0]), "the killed run leaves its partial archive");

        // 240 frames at 120 a second last about two seconds, far less than the server stalls, so
        // this run does not complete its download either. Its exit code is not the subject and is
        // dropped.
        var (_, log) = ProgramRunner.Run(Environment, "--headless", "--frames", "240", "--fps", "120", "--file-root", stalling.Address);

        Assert.False(File.Exists(partial[0]), log);
        // The removal is logged after the start of the download, so it belongs to the download and
        // not to the program's start.
        Assert.True(Ordered(log, "开始下载文件:", "removed the partial download " + partial[0]), log);
    }

    [Fact]
    public async Task An_entry_whose_file_cannot_be_completed_on_a_full_disk_is_removed()
    {
        // 8,704 bytes: the copy's writes of 8,192 reach the disk, the last 512 only when the file is closed, and
        // a file size limit of 8 KiB (ulimit -f 8, its signal ignored) refuses them there as a full disk would.
        string published = Path.Combine(folder, "server", Game, "Linux");
        Directory.CreateDirectory(published);
        File.WriteAllText(Path.Combine(published, "Version.txt"), "v-full");
        string entry = Game + "/Linux/AssetBundles/blank.bytes";
        // The entry's stream closes before the archive, which writes its directory on disposal;
        // both must be done before the server hands the file out. Zeros deflate to a tiny archive,
        // so the download stays under the size limit and only the unpacked entry exceeds it.
        using (var zip = ZipFile.Open(Path.Combine(published, Game + ".zip"), ZipArchiveMode.Create))
        using (var data = zip.CreateEntry(entry).Open())
        {
            data.Write(new byte[8704]);
        }

        await using var server = await EmbeddedFileServer.StartAsync(Path.Combine(folder, "server"), 0, ["/test"]);
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // After the script, "bash" becomes $0 and the rest becomes "$@". The exec replaces the
        // shell, so the program inherits the limit and the ignored signal, and its exit code is
        // the one seen here.
        string[] args =
        [
            "-c", "ulimit -f 8 && trap '' XFSZ && exec \"$@\"", "bash",
            System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", Path.Combine(AppContext.BaseDirectory, "ZoltLobby.dll"),
            "--headless", "--frames", "400", "--fps", "120", "--file-root", server.BaseAddress.ToString(),
        ];
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in Environment)
        {
            start.Environment[name] = value;
        }

        // The runtime's doubly mapped code memory needs a file far above the limit.
        start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        using var process = Process.Start(start)!;
        // Reading of the error stream starts before the output is awaited; read one after the
        // other, a full error pipe would block the child and the output would not end.
        var stderr = process.StandardError.ReadToEndAsync();
        string log = await process.StandardOutput.ReadToEndAsync() + await stderr;
        Assert.True(process.WaitForExit(60_000), log);

        Assert.True(process.ExitCode == 4, log);
        Assert.Contains(" (" + entry + "): ", log);
        // The entry's path begins with the game's folder, so it is also the path of the unpacked
        // file below the program's data folder.
        Assert.False(File.Exists(Path.Combine(folder, "data", "zolt-lobby", entry)), log);
    }

    [Fact]
    public async Task A_version_text_answered_by_a_redirect_without_a_target_is_no_answer_and_is_not_saved()
    {
        // The archive is there; the version text answers 302 with no Location and a page of its own.
        string published = Path.Combine(AppContext.BaseDirectory, "fileserver", Game, "Linux");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port; app.Urls holds the real one after StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        await using var app = builder.Build();
        app.Run(async context =>
        {
            // Only the last part of the path counts, so the handler answers whatever folders the
            // program puts before it. A path ending in a slash gives an empty name and a 404.
            string name = Path.GetFileName(context.Request.Path.Value ?? "");
            if (name == "Version.txt")
            {
                context.Response.StatusCode = 302;
                await context.Response.WriteAsync("EVIL-302-PAGE");
                return;
            }

            string file = Path.Combine(published, name);
            if (name.Length == 0 || !File.Exists(file))
            {
                context.Response.StatusCode = 404;
                return;
            }

            // A HEAD request gets the length without a body; a GET gets the file as well.
            context.Response.ContentLength = new FileInfo(file).Length;
            if (!HttpMethods.IsHead(context.Request.Method))
            {
                await context.Response.SendFileAsync(file);
            }
        });
        await app.StartAsync();

        var (exitCode, log) = Launch(app.Urls.First() + "/");

        // The code is 3 and not the 4 of the failed archive: here nothing is installed and not
        // even the version text was obtained.
        Assert.True(exitCode == 3, log);
        Assert.Contains("下载错误: HTTP 302 Found without a Location; the redirect is not followed; it begins: EVIL-302-PAGE", log);
        Assert.DoesNotContain("下载成功", log);
        Assert.DoesNotContain("需要更新", log);
        Assert.False(File.Exists(Path.Combine(GameFolder, "Version.txt")), log);
    }

    /// <summary>
    /// The 400 frames bound the run to a little over three seconds at 120 a second, should nothing
    /// end it earlier.
    /// </summary>
    private (int ExitCode, string Log) Launch(string fileRoot) =>
        ProgramRunner.Run(Environment, "--headless", "--frames", "400", "--fps", "120", "--file-root", fileRoot);

    /// <summary>Whether the parts come in this order (lines of one stream: the error lines follow the others).</summary>
    private static bool Ordered(string log, params string[] parts)
    {
        int at = 0;
        foreach (var part in parts)
        {
            // The search resumes at the start of the previous match, not behind it, so parts may
            // overlap: in "abc" the parts "ab" and "b" are found at 0 and 1 and count as ordered.
            at = log.IndexOf(part, at, StringComparison.Ordinal);
            if (at < 0)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A file server that answers the version text and sends the first bytes of the archive, then
    /// nothing until the client goes.</summary>
    private sealed class StallingArchiveServer : IAsyncDisposable
    {
        private readonly WebApplication app;

        private StallingArchiveServer(WebApplication app)
        {
            this.app = app;
        }

        /// <summary>
        /// Valid at once, because the private constructor is reached only through StartAsync, after
        /// the port is bound.
        /// </summary>
        public string Address => app.Urls.First() + "/";

        public static async Task<StallingArchiveServer> StartAsync()
        {
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            var app = builder.Build();
            app.Run(Answer);
            await app.StartAsync();
            return new StallingArchiveServer(app);
        }

        public async ValueTask DisposeAsync() => await app.DisposeAsync();

        private static async Task Answer(HttpContext context)
        {
            if (context.Request.Path.Value?.EndsWith("/Version.txt", StringComparison.Ordinal) == true)
            {
                await context.Response.WriteAsync("v-stalling");
                return;
            }

            // Announces 1,048,576 bytes while only 4,096 follow, so the client goes on waiting for
            // the rest with its partial file open to view.
            context.Response.ContentLength = 1 << 20;
            if (HttpMethods.IsHead(context.Request.Method))
            {
                return;
            }

            await context.Response.Body.WriteAsync(new byte[4096]);
            // Pushes the headers and first bytes out now; the client needs them to begin its
            // partial file.
            await context.Response.Body.FlushAsync();
            try
            {
                // RequestAborted ends the wait as soon as the client disconnects, for instance
                // when it is killed; otherwise it lasts 60 seconds.
                await Task.Delay(TimeSpan.FromSeconds(60), context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                // The client went.
            }
        }
    }
}
