/*
 * Drives the lobby's ZipUtility panel through its public methods and the SetSlider event, checking
 * its texts, launch paths, archive extraction and slider animation. The constructor builds a new
 * lobby world and panel for each test case, and disposal puts the process-wide state back, so a
 * test may change ServerData freely. Extraction tests build a zip under the world's root, run
 * ExtractZipFile and then look at the completion callback, the extracted files and the logged or
 * on-screen texts. Damaged archives come from patching a normal one with Declare or from laying
 * one out with RawZip.
 */
using System.IO.Compression;
using System.IO.Hashing;
using Data;
using ZoltKit;

namespace Lobby.Tests;

public sealed class ZipUtilityTests : IDisposable
{
    /// <summary>
    /// The field initializer runs before the constructor body, so the process-wide state is already
    /// reset and the component types registered when the panel is created.
    /// </summary>
    private readonly LobbyWorld lobby = new();
    private readonly ZipUtility panel;

    public ZipUtilityTests()
    {
        panel = lobby.World.CreateObject("ZipUtility").AddComponent<ZipUtility>();
        // An already completed pause lets ExtractZipFile run through on the calling thread, so
        // tests can check its results right after the call without running frames.
        panel.EntryPause = static () => Task.CompletedTask;
    }

    public void Dispose() => lobby.Dispose();

    [Fact]
    public void Speed_line_shows_the_total_and_the_speed_with_two_decimals()
    {
        // 3,145,728 bytes are 3 MiB; divided by the 1.5 seconds they took, that gives the 2.00
        // MB/s expected below.
        float speed = 3_145_728f / 1024 / 1024 / 1.5f;

        Assert.Equal("资源下载( 10.00MB): 2.00 MB/s", ZipUtility.SpeedLine(10f, speed));
    }

    /// <summary>
    /// 10485760 is 10 × 1024 × 1024, hence 10 MB. A missing or empty header gives size 0 and the
    /// bare message; a fraction, a negative number or a word also gives 0, but the message then
    /// quotes the header so the log shows what the server sent.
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
        // Only the newest log text is compared, so the size line has to be the last thing
        // ReadTotalSize logs.
        Assert.Equal(line, lobby.Texts[^1]);
    }

    [Fact]
    public void Paths_of_a_launch_follow_the_file_root_the_platform_and_the_data_folder()
    {
        ServerData.userInfo = new GameInfo { gameName = "Rally" };
        panel.BosterSceneFun(new BosterScene { sceneName = "Rally" });

        // The Linux part of the address is the platform setting that LobbyWorld stores, not the
        // machine the test runs on.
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
        // 8 written files out of 10 entries give 0.8: folder entries count in the total but not as
        // written, so a finished extraction can leave the slider short of 1.
        Assert.Equal(0.8f, panel.Progress, 3);
        Assert.True(File.Exists(Path.Combine(lobby.DataFolder, "G", "Linux", "HotUpdate", "f7.bytes")));
    }

    [Fact]
    public void An_empty_archive_completes_at_once_and_leaves_the_slider_alone()
    {
        string zip = MakeArchive(files: 0, folders: 0);
        // The slider starts at a value that is neither end of its range, so either a reset to 0 or
        // a jump to 1 would show. With no entries, a written-to-total ratio would be 0 / 0.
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
            // Opening with FileShare.None fails while the extraction still holds the archive. The
            // delete alone would not prove this, since some platforms let an open file be deleted.
            // If the open throws, deleted stays false and the final assertion fails.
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

        // 3 files and 1 folder make 4 pauses, so folder entries and the last entry are followed by
        // one too.
        Assert.Equal(4, pauses);
    }

    [Fact]
    public void The_animation_moves_the_slider_over_game_time_then_enters_the_game_scene()
    {
        ServerData.userInfo = new GameInfo { gameName = "Rally" };
        bool entered = false;
        // The panel enters the scene named after the current game plus "Scene", so this name has
        // to match the gameName set above.
        lobby.World.Scenes.RegisterBuiltIn("RallyScene", _ => entered = true);

        // The event goes out before any frame has run, so the panel must be listening from the
        // moment it is added to its object.
        TypeEventSystem.Global.Send(new SetSlider { startValue = 0, endValue = 1, duration = 3 });
        lobby.Test.RunFor(1.5);
        // Half of the 3 seconds should give 0.5; the range leaves room for the size of a frame
        // step.
        Assert.InRange(panel.Progress, 0.45f, 0.55f);

        // At time scale 0 the 2 seconds of frames add no game time, so the slider must hold its
        // place and the scene must not be entered.
        lobby.World.Time.Scale = 0;
        lobby.Test.RunFor(2);
        Assert.InRange(panel.Progress, 0.45f, 0.55f);
        Assert.False(entered);

        lobby.World.Time.Scale = 1;
        // 1.5 + 1.6 seconds is 3.1, just past the duration of 3, so the end is reached whatever
        // the rounding of frame steps.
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

        // With a duration of 0 there is no elapsed fraction to compute, so the first step has to
        // count as the end; the single frame below allows no second one.
        TypeEventSystem.Global.Send(new SetSlider { startValue = 0, endValue = 1, duration = 0 });
        lobby.World.Frames(1);

        Assert.True(entered);
    }

    [Fact]
    public void A_game_scene_that_no_bundle_holds_is_shown_on_screen()
    {
        // No scene called NowhereScene is registered, so entering it fails and the failure must
        // reach the player as a text.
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
        // Which slogan is shown is not fixed, so the test only asks that it belongs to the list.
        Assert.Contains(panel.ShownSlogan, ZipUtility.Slogans);
    }

    [Theory]
    [InlineData("above the bound")]
    [InlineData("more than declared")]
    [InlineData("fewer than declared")]
    [InlineData("another CRC-32")]
    public void An_entry_above_the_size_bound_or_with_other_data_than_its_headers_declare_is_refused_and_nothing_of_it_stays(string fault)
    {
        // The bound is 65536 bytes. The first case declares one byte more; the others hold 61440
        // bytes of zeros, below the bound, so only their altered headers can cause the refusal.
        ServerData.Settings = ServerData.Settings with { MaxArchiveEntryBytes = 64 * 1024 };
        byte[] data = fault == "above the bound" ? Noise(64 * 1024 + 1) : new byte[60 * 1024];
        string zip = ArchiveOf("G/Linux/big.bytes", data);
        string reason = "the entry declares 65537 bytes, more than the 65536 bytes an entry may have";
        switch (fault)
        {
            // Because the size and CRC-32 agree for the first 1000 bytes, a reader that stopped
            // there would notice nothing; the refusal depends on seeing that the entry has more to
            // give.
            case "more than declared":
                // Headers that cut the entry short, with the CRC-32 of the part they declare.
                Declare(zip, uncompressed: 1000, crc: Crc32.HashToUInt32(data.AsSpan(0, 1000)));
                reason = "the entry gives more than the 1000 bytes its header declares";
                break;
            case "fewer than declared":
                // 61441 is one more than the real 61440 bytes yet still below the bound, so the
                // shortfall shows only once the data has run out.
                Declare(zip, uncompressed: 60 * 1024 + 1);
                reason = "the entry gives 61440 bytes, fewer than the 61441 its header declares";
                break;
            case "another CRC-32":
                // The true size is written back unchanged, which leaves the CRC-32 as the only
                // mismatch.
                Declare(zip, uncompressed: 60 * 1024, crc: 0x12345678);
                reason = $"the entry's data has the CRC-32 {Crc32.HashToUInt32(data):x8}, not the 12345678 its header records";
                break;
        }

        bool done = false;
        panel.ExtractZipFile(zip, lobby.DataFolder, () => done = true);

        Assert.False(done);
        // The faults in the data come to light only while the entry is read, so whatever was
        // written by then must be gone again.
        Assert.False(File.Exists(Path.Combine(lobby.DataFolder, "G", "Linux", "big.bytes")));
        Assert.Equal(new[] { "游戏下载失败" }, LobbyWorld.ScreenTexts);
        Assert.Contains("解压失败: " + zip + " (G/Linux/big.bytes): " + reason, lobby.Texts);
    }

    [Fact]
    public void A_refused_entry_is_named_in_the_log_with_its_control_characters_written_out()
    {
        ServerData.Settings = ServerData.Settings with { MaxArchiveEntryBytes = 1 };
        // The name holds a real line break. Logged as it is, it would start a new line that looks
        // like a genuine error entry; the expected text has a backslash and an n instead.
        string zip = ArchiveOf("G/Linux/a\n[Error] forged.bytes", [1, 2]);

        panel.ExtractZipFile(zip, lobby.DataFolder, () => { });

        Assert.Contains("解压失败: " + zip + " (G/Linux/a\\n[Error] forged.bytes): the entry declares 2 bytes, more than the 1 bytes an entry may have", lobby.Texts);
    }

    [Theory]
    [InlineData("noise at the bound")]
    [InlineData("2 MiB of zeros")]
    public void An_entry_within_the_size_bound_is_written_whatever_it_compresses_to(string content)
    {
        // 2 MiB of zeros (a blank texture, say) deflate to about 2 KiB, a thousand to one.
        byte[] data = content == "2 MiB of zeros" ? new byte[2 << 20] : Noise(64 * 1024);
        // Exactly 65536 bytes must pass a bound of 65536, so the bound is inclusive. The zeros run
        // under the default settings and show that a high compression ratio alone is no ground for
        // refusal.
        if (content == "noise at the bound")
        {
            ServerData.Settings = ServerData.Settings with { MaxArchiveEntryBytes = 64 * 1024 };
        }

        string zip = ArchiveOf("G/Linux/blank.bytes", data);
        bool done = false;

        panel.ExtractZipFile(zip, lobby.DataFolder, () => done = true);

        // The log texts serve as the assertion's message, so a failed run shows the reason the
        // extraction gave.
        Assert.True(done, string.Join("\n", lobby.Texts));
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(lobby.DataFolder, "G", "Linux", "blank.bytes")));
    }

    [Theory]
    [InlineData("sizes after the data")]
    [InlineData("64-bit records")]
    public void Archives_in_either_layout_that_writers_use_are_extracted(string layout)
    {
        byte[] first = Noise(5000), second = new byte[300];
        string path = Path.Combine(lobby.Test.Root, "layout.zip");
        Directory.CreateDirectory(lobby.Test.Root);
        if (layout == "sizes after the data")
        {
            // A writer that cannot seek back puts the sizes in a record after each entry's data.
            using var file = File.Create(path);
            // Disposal runs in reverse order at the end of this block: the archive writes its
            // central directory first, then the file closes. Both must happen before the
            // extraction below opens the path.
            using var zip = new ZipArchive(new ForwardOnly(file), ZipArchiveMode.Create);
            using (var entry = zip.CreateEntry("G/Linux/first.bytes").Open())
            {
                entry.Write(first);
            }

            using (var entry = zip.CreateEntry("G/Linux/second.bytes").Open())
            {
                entry.Write(second);
            }
        }
        else
        {
            var zip = new RawZip(zip64: true);
            var a = RawZip.LocalRecord("G/Linux/first.bytes", first);
            // Storing this entry while the first is deflated covers both methods in the 64-bit
            // layout.
            var b = RawZip.LocalRecord("G/Linux/second.bytes", second, deflate: false);
            zip.List("G/Linux/first.bytes", a, zip.Put(a.Bytes));
            zip.List("G/Linux/second.bytes", b, zip.Put(b.Bytes));
            File.WriteAllBytes(path, zip.ToArray());
        }

        bool done = false;
        panel.ExtractZipFile(path, lobby.DataFolder, () => done = true);

        Assert.True(done, string.Join("\n", lobby.Texts));
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(lobby.DataFolder, "G", "Linux", "first.bytes")));
        Assert.Equal(second, File.ReadAllBytes(Path.Combine(lobby.DataFolder, "G", "Linux", "second.bytes")));
    }

    [Theory]
    [InlineData("eight entries on one region", "the data of the entry G/Linux/a1.bytes overlaps that of the entry G/Linux/a0.bytes")]
    [InlineData("a local header inside another entry's data", "the data of the entry G/Linux/inner.bytes overlaps that of the entry G/Linux/outer.bytes")]
    [InlineData("data running into the central directory", "the data of the entry G/Linux/a0.bytes runs into the central directory")]
    public void An_archive_whose_entries_share_bytes_is_refused_before_anything_is_written(string layout, string reason)
    {
        var zip = new RawZip();
        var zeros = RawZip.LocalRecord("G/Linux/a0.bytes", new byte[64 * 1024]);
        switch (layout)
        {
            case "eight entries on one region":
                // One 64 KiB region is written once and listed eight times, which would unpack to
                // 512 KiB. The second listing, a1, already collides with a0, so that pair is the
                // one named in the reason.
                long at = zip.Put(zeros.Bytes);
                for (int i = 0; i < 8; i++)
                {
                    zip.List($"G/Linux/a{i}.bytes", zeros, at);
                }

                break;
            case "a local header inside another entry's data":
                var inner = RawZip.LocalRecord("G/Linux/inner.bytes", new byte[64 * 1024]);
                // The outer entry is stored, not deflated, so the inner record appears inside it
                // byte for byte and can be pointed at directly.
                var outer = RawZip.LocalRecord("G/Linux/outer.bytes", inner.Bytes, deflate: false);
                zip.Put(outer.Bytes);
                zip.List("G/Linux/outer.bytes", outer, 0);
                // The outer data starts after a 30-byte header and a 19-byte name, so the inner
                // local header lies at offset 49.
                zip.List("G/Linux/inner.bytes", inner, 30 + "G/Linux/outer.bytes".Length);
                break;
            default:
                // The record is 30 + 16 + 100 = 146 bytes long, and the central directory follows
                // it. Data starting at 46 with a declared length of 120 would end at 166, 20 bytes
                // into the directory.
                var stored = RawZip.LocalRecord("G/Linux/a0.bytes", Noise(100), deflate: false);
                zip.Put(stored.Bytes);
                zip.List("G/Linux/a0.bytes", stored, 0, compressedLength: 120, length: 120);
                break;
        }

        string path = Path.Combine(lobby.Test.Root, "hostile.zip");
        Directory.CreateDirectory(lobby.Test.Root);
        File.WriteAllBytes(path, zip.ToArray());
        bool done = false;

        panel.ExtractZipFile(path, lobby.DataFolder, () => done = true);

        Assert.False(done);
        // The missing folder shows that the layout is checked before the first entry is written,
        // not cleaned up afterwards.
        Assert.False(Directory.Exists(Path.Combine(lobby.DataFolder, "G")));
        Assert.Equal(new[] { "游戏下载失败" }, LobbyWorld.ScreenTexts);
        Assert.Contains("解压失败: " + path + ": " + reason, lobby.Texts);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void An_archive_whose_entries_declare_more_than_the_total_bound_is_refused_before_anything_is_written(int belowTheSum, bool written)
    {
        string zip = MakeArchive(files: 3, folders: 0);
        // Each of the three files holds 6 bytes, 18 in all. A bound of 18 lets the archive through
        // and 17 refuses it, so this bound is inclusive as well.
        ServerData.Settings = ServerData.Settings with { MaxArchiveTotalBytes = ("file 0".Length * 3) + belowTheSum };
        bool done = false;

        panel.ExtractZipFile(zip, lobby.DataFolder, () => done = true);

        Assert.Equal(written, done);
        Assert.Equal(written, File.Exists(Path.Combine(lobby.DataFolder, "G", "Linux", "HotUpdate", "f0.bytes")));
        if (!written)
        {
            Assert.Contains("解压失败: " + zip + ": the entries declare 18 bytes in all, more than the 17 bytes an archive may have", lobby.Texts);
        }
    }

    /// <summary>Bytes that deflate cannot shrink.</summary>
    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    private string ArchiveOf(string name, byte[] data)
    {
        string path = Path.Combine(lobby.Test.Root, "a" + Guid.NewGuid().ToString("N") + ".zip");
        Directory.CreateDirectory(lobby.Test.Root);
        // Both are disposed before the path is returned, the entry first and then the archive, so
        // callers get a finished file that they can patch or extract.
        using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
        using (var entry = zip.CreateEntry(name).Open())
        {
            entry.Write(data);
        }

        return path;
    }

    /// <summary>Rewrites the uncompressed size (and the CRC-32, when given) that the one entry's local and
    /// central headers declare.</summary>
    private static void Declare(string zip, uint uncompressed, uint? crc = null)
    {
        byte[] bytes = File.ReadAllBytes(zip);
        int local = IndexOf(bytes, [0x50, 0x4b, 0x03, 0x04]);
        int central = IndexOf(bytes, [0x50, 0x4b, 0x01, 0x02]);
        // The CRC-32 sits at offset 14 in a local header and 16 in a central one. In both, the
        // uncompressed size follows 8 bytes after it, past the compressed size, which stays as it
        // was so the data can still be located.
        foreach (int crcAt in new[] { local + 14, central + 16 })
        {
            if (crc is { } c)
            {
                BitConverter.TryWriteBytes(bytes.AsSpan(crcAt, 4), c);
            }

            BitConverter.TryWriteBytes(bytes.AsSpan(crcAt + 8, 4), uncompressed);
        }

        File.WriteAllBytes(zip, bytes);
    }

    private static int IndexOf(byte[] bytes, byte[] signature)
    {
        int at = bytes.AsSpan().IndexOf(signature);
        // A chance second match, for instance inside compressed data, would make it unclear which
        // bytes to patch, so the helper fails the test instead of guessing.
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
            // The trailing slash and the lack of content make this a folder entry.
            zip.CreateEntry($"G/folder{i}/");
        }

        for (int i = 0; i < files; i++)
        {
            // The writer is disposed at the end of each pass, because an archive in Create mode
            // allows only one entry to be open for writing at a time.
            using var writer = new StreamWriter(zip.CreateEntry($"G/Linux/HotUpdate/f{i}.bytes").Open());
            writer.Write("file " + i);
        }

        return path;
    }

    /// <summary>A stream that can only be written forward, as a network stream is.</summary>
    private sealed class ForwardOnly(Stream inner) : Stream
    {
        public override bool CanRead => false;

        /// <summary>
        /// This answer is what makes ZipArchive put sizes after the data. Dispose is not
        /// overridden, so the inner stream stays open for its owner to close.
        /// </summary>
        public override bool CanSeek => false;

        public override bool CanWrite => true;

        /// <summary>
        /// The members a forward-only writer must not rely on throw, so code that tried to seek or
        /// measure would fail the test at once.
        /// </summary>
        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);
    }
}
