/*
 * Exercises the ZipUtility panel: its texts and paths, archive extraction with progress and size
 * limits, and the slider animation that ends in the game scene. The constructor puts a panel into
 * a fresh LobbyWorld and replaces its pause between entries with a completed task, so extraction
 * finishes inside the call and tests can assert right after it. Animation tests instead send a
 * SetSlider event and advance game time. Archives are real zip files written under the test root
 * by MakeArchive or ArchiveOf, and Declare falsifies their headers for the hostile cases.
 */
using System.IO.Compression;
using Data;
using ZoltKit;

namespace Lobby.Tests;

public sealed class ZipUtilityTests : IDisposable
{
    private readonly LobbyWorld lobby = new();
    private readonly ZipUtility panel;

    public ZipUtilityTests()
    {
        panel = lobby.World.CreateObject("ZipUtility").AddComponent<ZipUtility>();
        // With a pause that is already complete, ExtractZipFile does not yield here. Several tests
        // drop the returned task and read the result on the next line, which would race with a
        // pause that really waits.
        panel.EntryPause = static () => Task.CompletedTask;
    }

    public void Dispose() => lobby.Dispose();

    [Fact]
    public void Speed_line_shows_the_total_and_the_speed_with_two_decimals()
    {
        // 3,145,728 bytes are 3 MB, and 3 MB over 1.5 seconds give the 2.00 MB/s expected below.
        float speed = 3_145_728f / 1024 / 1024 / 1.5f;

        Assert.Equal("资源下载( 10.00MB): 2.00 MB/s", ZipUtility.SpeedLine(10f, speed));
    }

    /// <summary>
    /// Only a whole, non-negative number counts as a size: 10485760 / 1024 / 1024 = 10 MB. Missing
    /// or empty headers give 0 and the bare message, while unusable text gives 0 and is quoted in
    /// the log line.
    /// </summary>
    [Theory]
    [InlineData("10485760", 10f, "文件总大小: 10.00 MB")]
    [InlineData("", 0f, "无法获取文件大小！")]
    [InlineData(null, 0f, "无法获取文件大小！")]
    [InlineData("1.5", 0f, "无法获取文件大小！ Content-Length: 1.5")]
    [InlineData("-3", 0f, "无法获取文件大小！ Content-Length: -3")]
    [InlineData("lots", 0f, "无法获取文件大小！ Content-Length: lots")]
    public void Archive_size_comes_from_a_whole_Content_Length_and_is_otherwise_unknown(string? header, float megabytes, string line)
    {
        Assert.Equal(megabytes, ZipUtility.ReadTotalSize(header, lobby.World.Log));
        Assert.Equal(line, lobby.Texts[^1]);
    }

    [Fact]
    public void Paths_of_a_launch_follow_the_file_root_the_platform_and_the_data_folder()
    {
        ServerData.userInfo = new GameInfo { gameName = "Rally" };
        panel.BosterSceneFun(new BosterScene { sceneName = "Rally" });

        Assert.Equal(ServerData.FileServerPath + "Rally/Linux/Rally.zip", panel.sourceZipPath);
        Assert.Equal(lobby.DataFolder + "/tempRally.zip", panel.tempZipPath);
        Assert.Equal(lobby.DataFolder, panel.destinationPath);
    }

    [Fact]
    public void Progress_counts_written_files_against_all_entries_folder_entries_included()
    {
        string zip = MakeArchive(files: 8, folders: 2);
        bool done = false;

        var extraction = panel.ExtractZipFile(zip, lobby.DataFolder, () => done = true);

        Assert.True(extraction.IsCompleted);
        Assert.True(done);
        // Eight written files out of ten entries give 0.8. Folder entries count in the total but
        // not as written, so a complete extraction can end below 1.
        Assert.Equal(0.8f, panel.Progress, 3);
        Assert.True(File.Exists(Path.Combine(lobby.DataFolder, "G", "Linux", "HotUpdate", "f7.bytes")));
    }

    [Fact]
    public void An_empty_archive_completes_at_once_and_leaves_the_slider_alone()
    {
        string zip = MakeArchive(files: 0, folders: 0);
        // A value other than 0 or 1 shows that the slider was not touched: with no entries there
        // is no fraction to compute.
        panel.SetSlider(0.5f);
        bool done = false;

        panel.ExtractZipFile(zip, lobby.DataFolder, () => done = true);

        Assert.True(done);
        Assert.Equal(0.5f, panel.Progress);
    }

    [Fact]
    public void The_archive_is_closed_before_the_completion_deletes_it()
    {
        string zip = MakeArchive(files: 2, folders: 0);
        bool deleted = false;

        panel.ExtractZipFile(zip, lobby.DataFolder, () =>
        {
            // Opening with FileShare.None fails while another handle holds the archive, so this
            // proves that the extraction let go of it before calling back.
            using (File.Open(zip, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
            }

            File.Delete(zip);
            deleted = true;
        });

        Assert.True(deleted);
    }

    [Fact]
    public void Each_entry_is_followed_by_the_pause()
    {
        int pauses = 0;
        panel.EntryPause = () =>
        {
            pauses++;
            return Task.CompletedTask;
        };

        panel.ExtractZipFile(MakeArchive(files: 3, folders: 1), lobby.DataFolder, () => { });

        // Three files and one folder make four pauses, so a folder entry is followed by one too.
        Assert.Equal(4, pauses);
    }

    [Fact]
    public void The_animation_moves_the_slider_over_game_time_then_enters_the_game_scene()
    {
        ServerData.userInfo = new GameInfo { gameName = "Rally" };
        bool entered = false;
        lobby.World.Scenes.RegisterBuiltIn("RallyScene", _ => entered = true);

        TypeEventSystem.Global.Send(new SetSlider { startValue = 0, endValue = 1, duration = 3 });
        lobby.Test.RunFor(1.5);
        // Half of the 3 seconds have passed, so the slider stands near 0.5; the range leaves room
        // for frame steps.
        Assert.InRange(panel.Progress, 0.45f, 0.55f);

        lobby.World.Time.Scale = 0;
        lobby.Test.RunFor(2);
        // Two more seconds at scale 0 move nothing, which shows that the animation follows game
        // time.
        Assert.InRange(panel.Progress, 0.45f, 0.55f);
        Assert.False(entered);

        lobby.World.Time.Scale = 1;
        // 1.5 + 1.6 = 3.1 seconds of running time, just past the duration. The scene entered is
        // the game name followed by "Scene".
        lobby.Test.RunFor(1.6);
        Assert.True(entered);
        Assert.Equal(1f, panel.Progress);
        Assert.Equal("资源加载完成", panel.ShownText);
    }

    [Fact]
    public void An_animation_of_no_duration_enters_the_scene_in_its_first_step()
    {
        ServerData.userInfo = new GameInfo { gameName = "Rally" };
        bool entered = false;
        lobby.World.Scenes.RegisterBuiltIn("RallyScene", _ => entered = true);

        TypeEventSystem.Global.Send(new SetSlider { startValue = 0, endValue = 1, duration = 0 });
        // A single frame has to do: with duration 0 there is no elapsed fraction to wait for, and
        // the end value applies at once.
        lobby.World.Frames(1);

        Assert.True(entered);
    }

    [Fact]
    public void A_game_scene_that_no_bundle_holds_is_shown_on_screen()
    {
        // No scene is registered for this game name, so entering it fails and the failure text
        // must reach the screen.
        ServerData.userInfo = new GameInfo { gameName = "Nowhere" };

        TypeEventSystem.Global.Send(new SetSlider { startValue = 0, endValue = 1, duration = 0 });
        lobby.World.Frames(1);

        Assert.Contains("游戏下载失败", LobbyWorld.ScreenTexts);
    }

    [Fact]
    public void The_panel_is_hidden_at_start_with_one_of_the_slogans()
    {
        lobby.World.Frames(1);

        Assert.False(panel.PanelShown);
        Assert.Contains(panel.ShownSlogan, ZipUtility.Slogans);
    }

    /// <summary>
    /// The flag says whether the entry is extracted. The bound is inclusive: 65536 bytes pass and
    /// 65537 do not. An understated size is no refusal, only a cut.
    /// </summary>
    [Theory]
    [InlineData("above the bound", false)]
    [InlineData("absurd ratio", false)]
    [InlineData("more than declared", true)]
    [InlineData("at the bound", true)]
    [InlineData("small file of one byte repeated", true)]
    public void An_entry_above_the_size_bound_or_compressed_beyond_reason_is_refused_and_nothing_of_it_stays(string fault, bool written)
    {
        ServerData.Settings = ServerData.Settings with { MaxArchiveEntryBytes = 64 * 1024 };
        // Noise keeps the compression ratio low, so the two bound cases test size alone. The
        // others use 61440 zero bytes, which shrink strongly yet stay under the bound.
        byte[] data = fault switch
        {
            "above the bound" => Noise(64 * 1024 + 1),
            "at the bound" => Noise(64 * 1024),
            _ => new byte[60 * 1024],
        };
        string zip = ArchiveOf("G/Linux/big.bytes", data);
        if (fault == "absurd ratio")
        {
            // Sizes as a bomb declares them: 300 MiB from 100 compressed bytes (the bound is back at its default).
            ServerData.Settings = ServerData.Settings with { MaxArchiveEntryBytes = ServerSettings.Default.MaxArchiveEntryBytes };
            // 300 << 20 is 314572800 bytes; from 100 compressed bytes that is over three million
            // to 1, far past the 1000 to 1 allowed.
            Declare(zip, uncompressed: 300u << 20, compressed: 100);
        }
        else if (fault == "more than declared")
        {
            // The entry really holds 61440 bytes but declares 1000. The compressed size stays
            // true, so the data can still be read.
            Declare(zip, uncompressed: 1000, compressed: null);
        }

        bool done = false;
        panel.ExtractZipFile(zip, lobby.DataFolder, () => done = true);

        string target = Path.Combine(lobby.DataFolder, "G", "Linux", "big.bytes");
        Assert.Equal(written, done);
        Assert.Equal(written, File.Exists(target));
        if (written)
        {
            // Never more than the header declares: a header that understates the size gets a short file.
            Assert.Equal(fault == "more than declared" ? data[..1000] : data, File.ReadAllBytes(target));
            return;
        }

        Assert.Equal(new[] { "游戏下载失败" }, LobbyWorld.ScreenTexts);
        string reason = fault switch
        {
            "above the bound" => "the entry declares 65537 bytes, more than the 65536 bytes an entry may have",
            _ => "the entry declares 314572800 bytes from 100 compressed bytes, more than 1000 to 1",
        };
        Assert.Contains(lobby.Texts, t => t.StartsWith("解压失败: " + zip + " (G/Linux/big.bytes): ", StringComparison.Ordinal) && t.EndsWith(reason, StringComparison.Ordinal));
    }

    /// <summary>Bytes that deflate cannot shrink.</summary>
    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on each run with the same runtime, so the outcome
        // does not vary.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    private string ArchiveOf(string name, byte[] data)
    {
        string path = Path.Combine(lobby.Test.Root, "a" + Guid.NewGuid().ToString("N") + ".zip");
        Directory.CreateDirectory(lobby.Test.Root);
        // Both are closed before the path is returned, the entry first. Closing the archive writes
        // its central directory, without which the file could not be opened as a zip.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        using (var entry = zip.CreateEntry(name).Open())
        {
            entry.Write(data);
        }

        return path;
    }

    /// <summary>Rewrites the sizes that the one entry's local and central headers declare.</summary>
    private static void Declare(string zip, uint uncompressed, uint? compressed)
    {
        byte[] bytes = File.ReadAllBytes(zip);
        int local = IndexOf(bytes, [0x50, 0x4b, 0x03, 0x04]);
        int central = IndexOf(bytes, [0x50, 0x4b, 0x01, 0x02]);
        // The compressed size sits 18 bytes into a local header and 20 into a central one, with
        // the uncompressed size in the next four bytes. Both headers are changed so that they
        // agree.
        foreach (int sizes in new[] { local + 18, central + 20 })
        {
            if (compressed is { } c)
            {
                BitConverter.TryWriteBytes(bytes.AsSpan(sizes, 4), c);
            }

            BitConverter.TryWriteBytes(bytes.AsSpan(sizes + 4, 4), uncompressed);
        }

        File.WriteAllBytes(zip, bytes);
    }

    /// <summary>
    /// Requires exactly one match, since a signature that also turned up in the entry's data would
    /// make Declare overwrite the wrong bytes.
    /// </summary>
    private static int IndexOf(byte[] bytes, byte[] signature)
    {
        int at = bytes.AsSpan().IndexOf(signature);
        Assert.True(at >= 0 && bytes.AsSpan(at + 1).IndexOf(signature) < 0, "one header of that kind");
        return at;
    }

    private string MakeArchive(int files, int folders)
    {
        string path = Path.Combine(lobby.Test.Root, "a" + Guid.NewGuid().ToString("N") + ".zip");
        Directory.CreateDirectory(lobby.Test.Root);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        for (int i = 0; i < folders; i++)
        {
            // The trailing slash makes this a folder entry without content.
            zip.CreateEntry($"G/folder{i}/");
        }

        for (int i = 0; i < files; i++)
        {
            // Disposed on each pass, because an archive in Create mode allows only one entry open
            // for writing at a time.
            using var writer = new StreamWriter(zip.CreateEntry($"G/Linux/HotUpdate/f{i}.bytes").Open());
            writer.Write("file " + i);
        }

        return path;
    }
}
