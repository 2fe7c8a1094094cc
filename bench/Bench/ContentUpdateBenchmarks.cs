/*
 * Compares two ways of fetching and unpacking one zip from a Kestrel server running in the same
 * process. Setup writes the archive, starts the server and builds a world that holds the
 * ZipUtility panel. Both benchmarks read the same url and write under the same temporary root. The
 * baseline awaits its own download and extraction, while the panel's routine is driven by running
 * world frames until its callback fires. Cleanup stops the server before deleting root.
 */
using System.IO.Compression;
using System.Net;
using BenchmarkDotNet.Attributes;
using Data;
using Engine;
using Lobby;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Bench;

/// <summary>
/// The content update of one game against a real server on 127.0.0.1: download and extraction of a 40 MB
/// archive of 20 files by the download panel (its per-entry pause taken out, so that only the work is
/// measured), against HttpClient to a file followed by the framework's own extraction.
/// </summary>
[MemoryDiagnoser]
public class ContentUpdateBenchmarks
{
    private const int Files = 20;
    private const int FileSize = 2 * 1024 * 1024;
    private readonly HttpClient client = new();
    private string root = "";
    private string url = "";
    private WebApplication? server;
    private World world = null!;
    private ZipUtility panel = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "zolt-bench-" + Guid.NewGuid().ToString("N"));
        string served = Path.Combine(root, "served");
        Directory.CreateDirectory(served);
        var random = new Random(7);
        // The block must end before the archive is served, because a zip's central directory is
        // written on dispose.
        using (var zip = ZipFile.Open(Path.Combine(served, "Game.zip"), ZipArchiveMode.Create))
        {
            var bytes = new byte[FileSize];
            for (int i = 0; i < Files; i++)
            {
                // Random bytes barely compress, so the archive stays near 20 × 2 MiB = 40 MiB; the
                // fixed seed repeats the same contents in each run.
                random.NextBytes(bytes);
                var entry = zip.CreateEntry($"Game/Linux/AssetBundles/ab_part{i:00}", CompressionLevel.Fastest);
                using var s = entry.Open();
                s.Write(bytes);
            }
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = served });
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address is known only after the start
        // and is read back from the server's features.
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        server = builder.Build();
        server.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(served), ServeUnknownFileTypes = true });
        server.StartAsync().GetAwaiter().GetResult();
        url = server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/Game.zip";

        D.enableLogging = false;
        world = new World(new RealClock(), new EngineLog { WriteToConsole = false, Capture = false });
        panel = world.CreateObject("ZipUtility").AddComponent<ZipUtility>();
        panel.EntryPause = static () => System.Threading.Tasks.Task.CompletedTask;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        server?.StopAsync().GetAwaiter().GetResult();
        client.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async System.Threading.Tasks.Task HttpClient_then_framework_extraction()
    {
        string temp = Path.Combine(root, "baseline.zip");
        // Returning at the headers lets the body stream to disk instead of being buffered in
        // memory, which would inflate the measured allocations. The block closes the file before
        // extraction opens it.
        using (var response = await client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead))
        await using (var file = File.Create(temp))
        {
            await response.Content.CopyToAsync(file);
        }

        // Repeated invocations extract into the same folder; without overwriting, the second would
        // throw on the existing files.
        ZipFile.ExtractToDirectory(temp, Path.Combine(root, "baseline"), overwriteFiles: true);
        File.Delete(temp);
    }

    [Benchmark]
    public void Download_panel_download_and_extraction()
    {
        bool done = false;
        panel.StartRoutine(panel.DownloadZipAndExtract(url, Path.Combine(root, "tempGame.zip"), Path.Combine(root, "panel"), () => done = true));
        // Bounds the loop if the callback never comes; it is checked only between frames.
        var deadline = DateTime.UtcNow.AddMinutes(1);
        while (!done)
        {
            world.Frame();
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("the content update did not complete");
            }
        }
    }
}
