/*
 * Plays whole launches through LaunchRoad with a fault prepared on the server, in the local data
 * folder or in the settings. DataAfterALaunch supplies the data folder of a launch that worked,
 * and KeepData passes a folder from one road to the next, so a test can show what a later launch
 * makes of the state a failed one left. The helpers at the end damage one part of a file list or
 * archive and keep the rest consistent, so that the launch gets as far as the check under test.
 * The settings are global; tests change them after creating the road and before calling Launch.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Data;

namespace Lobby.Tests;

/// <summary>Launches that cannot reach the game's scene: each ends with its reason on screen and exit code 4 (3
/// where the version text cannot be had and there is no local content); the local version text goes once the
/// game folder was changed or found broken, and stays with the content it names otherwise.</summary>
public sealed class LaunchFailureTests : IAsyncLifetime
{
    private const string Game = "FixtureRally";
    private ContentServer server = null!;

    public async Task InitializeAsync() => server = await ContentServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// A missing file is named on screen; the other faults give the general message.
    /// </summary>
    [Theory]
    [InlineData("missing module", "游戏下载失败:HotFixture.dll.bytes")]
    [InlineData("missing bundle", "游戏下载失败:ab_fixturerally")]
    [InlineData("module without its prefix", "游戏下载失败")]
    [InlineData("empty list", "游戏下载失败")]
    [InlineData("bundle without the scene", "游戏下载失败")]
    public void Local_content_that_cannot_enter_the_scene_ends_the_launch_and_the_next_launch_downloads_again(string fault, string screen)
    {
        // The server keeps this version throughout, so the damaged launch finds equal version
        // texts and downloads nothing; the fault has to be noticed on the local files.
        FixtureGames.Pack(server, Game);
        string data = DataAfterALaunch();
        string folder = Path.Combine(data, Game, "Linux");
        string module = Path.Combine(folder, "HotUpdate", "HotFixture.dll.bytes");
        string bundle = Path.Combine(folder, "AssetBundles", "ab_fixturerally");
        switch (fault)
        {
            case "missing module":
                File.Delete(module);
                break;
            case "missing bundle":
                File.Delete(bundle);
                break;
            case "module without its prefix":
                // File and list entry are renamed together, so the list still matches the folder
                // and what is wrong is the missing "Hot" at the start of the name.
                File.Move(module, Path.Combine(folder, "HotUpdate", "Fixture.dll.bytes"));
                EditList(folder, entry =>
                {
                    if ((string)entry["name"]! == "HotFixture.dll.bytes")
                    {
                        entry["name"] = "Fixture.dll.bytes";
                    }
                });
                break;
            case "empty list":
                File.WriteAllText(Path.Combine(folder, "md5.json"), """{ "md5Info": [] }""");
                break;
            default:
                // A well-formed bundle with another game's scene; its MD5 goes into the list, so
                // the bundle agrees with its entry and the launch fails for want of the scene.
                byte[] other = BundleOfAnotherGame();
                File.WriteAllBytes(bundle, other);
                EditList(folder, entry =>
                {
                    if ((string)entry["name"]! == "ab_fixturerally")
                    {
                        entry["md5"] = Convert.ToHexString(MD5.HashData(other)).ToLowerInvariant();
                    }
                });
                break;
        }

        using (var road = new LaunchRoad(server, data))
        {
            road.Launch(Game);
            Assert.True(road.RunUntilSceneOrExit(Game));
            // Further frames would bring out a second exit code or screen text, which the exact
            // comparisons below reject.
            road.World.Frames(2);

            Assert.Equal(new[] { 4 }, road.Bridge.ExitCodes);
            Assert.Equal(new[] { screen }, LobbyWorld.ScreenTexts);
            Assert.Contains("无需更新", road.Lobby.Texts);
            // Removing the version text is what makes the next launch download, although the
            // server's version has not changed.
            Assert.False(File.Exists(Path.Combine(road.GameFolder(Game), "Version.txt")));
            Assert.DoesNotContain(road.Lobby.Test.Log.Lines, l => l.Kind == Engine.LogKind.Exception);
            data = road.KeepData();
        }

        // Same server content and same data folder: with the version text gone the launch updates,
        // replaces the damaged files and reaches the scene without an exit code.
        using var next = new LaunchRoad(server, data);
        next.Launch(Game);
        Assert.True(next.RunUntilSceneOrExit(Game));
        Assert.Contains("需要更新", next.Lobby.Texts);
        Assert.Empty(next.Bridge.ExitCodes);
    }

    [Fact]
    public void An_archive_that_lacks_a_listed_file_ends_the_launch_and_removes_the_stored_version_text()
    {
        // The archive is a valid zip whose list names a file it does not contain, so unpacking
        // succeeds and the failure comes from checking the list.
        FixtureGames.WriteArchive(server, Game, "v1", ("FixtureRally/Linux/md5.json", """{ "md5Info": [ { "name": "HotFixture.dll.bytes", "md5": "00" } ] }"""));
        using var road = new LaunchRoad(server);

        road.Launch(Game);
        Assert.True(road.RunUntilSceneOrExit(Game));

        Assert.Equal(new[] { 4 }, road.Bridge.ExitCodes);
        Assert.Equal(new[] { "游戏下载失败:HotFixture.dll.bytes" }, LobbyWorld.ScreenTexts);
        // The log line shows that the version text was stored after unpacking, and the next
        // assertion that it was removed again; the missing file alone would not tell the two
        // apart.
        Assert.Contains(road.Lobby.Texts, t => t.StartsWith("存储完成: ", StringComparison.Ordinal) && t.EndsWith("Version.txt", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(road.GameFolder(Game), "Version.txt")));
    }

    /// <summary>
    /// The second value tells whether the old version text survives. It does where the update fails
    /// before anything in the game folder changes, and does not once the first file has been
    /// unpacked there.
    /// </summary>
    [Theory]
    [InlineData("archive answers 404", true)]
    [InlineData("archive stalls", true)]
    [InlineData("temporary archive cannot be written", true)]
    [InlineData("archive is no zip", true)]
    [InlineData("first file above the entry bound", true)]
    [InlineData("refused entry after the first file", false)]
    [InlineData("first file listed twice on one region", true)]
    [InlineData("entries above the archive bound in all", true)]
    [InlineData("first file of another CRC-32", false)]
    public async Task A_failed_update_keeps_the_old_version_text_while_the_game_folder_is_untouched_so_the_old_content_plays_offline(string fault, bool kept)
    {
        // The order matters: v1 is launched and its text read before v2 replaces it on the server,
        // so the next launch finds two different versions.
        FixtureGames.Pack(server, Game, "v1");
        string data = DataAfterALaunch();
        string v1 = File.ReadAllText(Path.Combine(data, Game, "Linux", "Version.txt"));
        var v2 = FixtureGames.Pack(server, Game, "v2");
        await using var stalling = await StallingServer.StartAsync();
        long declared = 0;
        switch (fault)
        {
            case "archive answers 404":
                // The version text stays on the server, so the check still asks for the update and
                // the 404 meets the archive request alone.
                File.Delete(v2.ArchivePath);
                break;
            case "archive is no zip":
                File.WriteAllText(v2.ArchivePath, "<html>moved</html>");
                break;
            case "refused entry after the first file":
                // The first file is good and gets written; the entry leading out of the folder is
                // refused after it, when the game folder has already changed.
                ReplaceAllButTheFirstFile(v2.ArchivePath, "../outside.txt");
                break;
            case "first file listed twice on one region":
                EditFirstFileRecord(v2.ArchivePath, listTwice: true);
                break;
            case "first file of another CRC-32":
                EditFirstFileRecord(v2.ArchivePath, listTwice: false);
                break;
            case "entries above the archive bound in all":
                using (var published = ZipFile.OpenRead(v2.ArchivePath))
                {
                    // Any one entry fits; all of them do not.
                    declared = published.Entries.Sum(e => e.Length);
                }

                break;
        }

        string afterFailure;
        using (var road = new LaunchRoad(server, data))
        {
            if (fault == "archive stalls")
            {
                // 300 ms keeps the test short; the stalling server answers the version request and
                // then lets the archive hang.
                ServerData.Settings = ServerData.Settings with { FileServerRoot = stalling.FileRoot, DownloadStallTimeout = TimeSpan.FromMilliseconds(300) };
            }
            else if (fault == "first file above the entry bound")
            {
                // One byte is less than the first file needs, so the entry bound is hit before
                // anything is written.
                ServerData.Settings = ServerData.Settings with { MaxArchiveEntryBytes = 1 };
            }
            else if (fault == "entries above the archive bound in all")
            {
                // One byte below the declared sum is the largest bound that still refuses the
                // archive: entries of 600 and 400 bytes would meet a bound of 999.
                ServerData.Settings = ServerData.Settings with { MaxArchiveTotalBytes = declared - 1 };
            }
            else if (fault == "temporary archive cannot be written")
            {
                // A folder at the path of the temporary archive, "tempFixtureRally.zip", keeps a
                // file from being created there.
                Directory.CreateDirectory(Path.Combine(road.Lobby.DataFolder, "temp" + Game + ".zip"));
            }

            road.Launch(Game);
            Assert.True(road.RunUntilSceneOrExit(Game));

            // Proves that the version check succeeded and found a difference, so the failure
            // belongs to the archive stage.
            Assert.Contains("需要更新", road.Lobby.Texts);
            Assert.Equal(new[] { 4 }, road.Bridge.ExitCodes);
            Assert.Equal(new[] { "游戏下载失败" }, LobbyWorld.ScreenTexts);
            string version = Path.Combine(road.GameFolder(Game), "Version.txt");
            Assert.Equal(kept, File.Exists(version));
            // The text is read only where it should exist; reading a removed file would throw
            // instead of failing the assertion.
            Assert.True(!kept || File.ReadAllText(version) == v1);
            // These archives could also be refused for some other reason, so the log must name the
            // intended one; null skips that check for the other faults.
            string? reason = fault switch
            {
                "first file listed twice on one region" => "overlaps that of the entry",
                "entries above the archive bound in all" => $"the entries declare {declared} bytes in all, more than the {declared - 1} bytes an archive may have",
                "first file of another CRC-32" => "its header records",
                _ => null,
            };
            Assert.True(reason is null || road.Lobby.Texts.Any(t => t.StartsWith("解压失败: ", StringComparison.Ordinal) && t.Contains(reason, StringComparison.Ordinal)), reason);
            afterFailure = road.KeepData();
        }

        using var offline = new LaunchRoad(server, afterFailure);
        // No server is expected on this port, so the launch depends on what the failed update left
        // behind.
        ServerData.Settings = ServerData.Settings with { FileServerRoot = "http://127.0.0.1:9" };
        offline.Launch(Game);
        Assert.True(offline.RunUntilSceneOrExit(Game));
        offline.World.Frames(2);

        // With its version text kept, v1 starts offline and its marker logs the v1 title. Without
        // it the folder does not count as local content, whatever files remain, and the launch
        // ends with code 3.
        if (kept)
        {
            Assert.Empty(offline.Bridge.ExitCodes);
            Assert.Equal(new[] { "游戏下载失败" }, LobbyWorld.ScreenTexts);
            Assert.Contains(FixtureGames.RunsLine(Game, "v1"), offline.Lobby.Texts);
        }
        else
        {
            Assert.Equal(new[] { 3 }, offline.Bridge.ExitCodes);
        }
    }

    [Fact]
    public async Task A_stalled_archive_download_fails_after_the_stall_time_out_and_ends_the_launch()
    {
        using var road = new LaunchRoad(server);
        await using var stalling = await StallingServer.StartAsync();
        // StallVersion is not set here, so the version request is answered and the archive request
        // stalls; that gives code 4, where a stalled version request gives 3.
        ServerData.Settings = ServerData.Settings with { FileServerRoot = stalling.FileRoot, DownloadStallTimeout = TimeSpan.FromMilliseconds(300) };

        road.Launch(Game);
        Assert.True(road.RunUntilSceneOrExit(Game));

        Assert.Equal(new[] { 4 }, road.Bridge.ExitCodes);
        Assert.Equal(new[] { "游戏下载失败" }, LobbyWorld.ScreenTexts);
        Assert.Contains(road.Lobby.Texts, t => t.StartsWith("下载ZIP文件失败: ", StringComparison.Ordinal) && t.Contains("nothing arrived from the server for 0.3 s", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(road.GameFolder(Game), "Version.txt")));
    }

    [Fact]
    public async Task A_stalled_version_request_counts_as_an_unreachable_server()
    {
        using var road = new LaunchRoad(server);
        await using var stalling = await StallingServer.StartAsync();
        // Now the version request itself hangs, and with no local content the launch ends as it
        // does without a server.
        stalling.StallVersion = true;
        ServerData.Settings = ServerData.Settings with { FileServerRoot = stalling.FileRoot, DownloadStallTimeout = TimeSpan.FromMilliseconds(300) };

        road.Launch(Game);
        Assert.True(road.RunUntilSceneOrExit(Game));

        Assert.Equal(new[] { 3 }, road.Bridge.ExitCodes);
        Assert.Contains(road.Lobby.Texts, t => t.StartsWith("下载错误: nothing arrived from the server", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_version_text_above_64_KiB_counts_as_an_unreachable_server_and_only_its_start_is_logged(bool localContent)
    {
        FixtureGames.Pack(server, Game);
        // Must come before the oversized text is written, since it needs a launch that succeeds.
        string? data = localContent ? DataAfterALaunch() : null;
        // One byte over the bound: each "A" is one byte in UTF-8, which makes 65537 bytes.
        File.WriteAllText(Path.Combine(server.GameFolder(Game), "Version.txt"), new string('A', DownAB.MaxVersionBytes + 1));
        using var road = new LaunchRoad(server, data);

        road.Launch(Game);
        Assert.True(road.RunUntilSceneOrExit(Game));

        // With local content the game starts and the message stays on screen; without it the
        // launch exits with code 3 and shows no text.
        Assert.Equal(localContent ? Array.Empty<int>() : new[] { 3 }, road.Bridge.ExitCodes);
        Assert.Equal(localContent ? new[] { "游戏下载失败" } : Array.Empty<string>(), LobbyWorld.ScreenTexts);
        Assert.Contains(road.Lobby.Texts, t => t.StartsWith("下载错误: the body is longer than 65536 bytes; it begins: AAAA", StringComparison.Ordinal));
        Assert.All(road.Lobby.Texts, t => Assert.True(t.Length < 1000, "a log line of " + t.Length + " characters"));
        // The refused text must not be taken for a new version.
        Assert.DoesNotContain("需要更新", road.Lobby.Texts);
    }

    [Fact]
    public void A_long_version_text_within_the_bound_is_taken_and_logged_by_its_start()
    {
        FixtureGames.Pack(server, Game);
        // Exactly 65536 bytes: the bound itself is still allowed.
        string version = new string('V', DownAB.MaxVersionBytes);
        File.WriteAllText(Path.Combine(server.GameFolder(Game), "Version.txt"), version);
        using var road = new LaunchRoad(server);

        road.Launch(Game);
        Assert.True(road.RunUntilSceneOrExit(Game));

        Assert.Empty(road.Bridge.ExitCodes);
        Assert.Equal(version, File.ReadAllText(Path.Combine(road.GameFolder(Game), "Version.txt")));
        // The log shows the first 200 characters and the full length, while the stored file holds
        // the whole text.
        Assert.Contains("下载成功: " + new string('V', 200) + "… (65536 characters)", road.Lobby.Texts);
        Assert.All(road.Lobby.Texts, t => Assert.True(t.Length < 1000, "a log line of " + t.Length + " characters"));
    }

    /// <summary>
    /// Applies the edit to each entry in place and writes the list back once. The version text is
    /// left alone, so the next launch still takes the folder for up to date.
    /// </summary>
    private static void EditList(string folder, Action<JsonObject> edit)
    {
        string list = Path.Combine(folder, "md5.json");
        var root = JsonNode.Parse(File.ReadAllText(list))!;
        foreach (var entry in root["md5Info"]!.AsArray())
        {
            edit(entry!.AsObject());
        }

        File.WriteAllText(list, root.ToJsonString());
    }

    /// <summary>Keeps the archive's first file entry (and the folder entries before it) and puts one entry
    /// named <paramref name="name"/> after it in place of the rest.</summary>
    private static void ReplaceAllButTheFirstFile(string archive, string name)
    {
        // The new archive is built in memory because the old file is open for reading until the
        // block ends.
        var copy = new MemoryStream();
        using (var source = ZipFile.OpenRead(archive))
        using (var target = new ZipArchive(copy, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var entry in source.Entries)
            {
                // A ZipArchive in create mode allows one open entry at a time, so each entry is
                // closed before the next is created.
                using (var from = entry.Open())
                using (var to = target.CreateEntry(entry.FullName).Open())
                {
                    from.CopyTo(to);
                }

                // Names of folder entries end in "/"; the first other name is the file to keep,
                // and copying stops after it.
                if (!entry.FullName.EndsWith('/'))
                {
                    break;
                }
            }

            using var writer = new StreamWriter(target.CreateEntry(name).Open());
            writer.Write("escaped");
        }

        // The central directory is written when the target archive is disposed, so the bytes are
        // complete only after the block.
        File.WriteAllBytes(archive, copy.ToArray());
    }

    /// <summary>Changes the central directory record of the archive's first file entry: either lists that entry a
    /// second time, under a name of the same length, on the same bytes; or gives it another CRC-32.</summary>
    private static void EditFirstFileRecord(string archive, bool listTwice)
    {
        byte[] bytes = File.ReadAllBytes(archive);
        // The end-of-central-directory record lies at the end of a zip, so the search runs from
        // the back; its field at offset 16 holds the position of the first directory record.
        int end = bytes.AsSpan().LastIndexOf((ReadOnlySpan<byte>)[0x50, 0x4b, 0x05, 0x06]);
        int record = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(end + 16));
        int length;
        // Walks the directory past the folder entries. A record has 46 fixed bytes, then name,
        // extra field and comment, whose lengths stand at 28, 30 and 32: a 20-byte name with
        // neither of the others makes 66 bytes. The archive must contain a file entry, or the walk
        // would run past the directory.
        while (true)
        {
            int name = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(record + 28));
            length = 46 + name + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(record + 30)) + BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(record + 32));
            if (bytes[record + 46 + name - 1] != '/')
            {
                break;
            }

            record += length;
        }

        if (!listTwice)
        {
            // Offset 16 of the record is the CRC-32; inverting one of its bytes always changes the
            // value, while the file's data and local header stay as they were.
            bytes[record + 16] ^= 0xff;
            File.WriteAllBytes(archive, bytes);
            return;
        }

        // The copied record keeps the position of the local header, so both entries point to the
        // same bytes.
        byte[] copy = bytes[record..(record + length)];
        // Flipping the lowest bit of the last name byte gives another name of equal length, such
        // as "t" (0x74) to "u" (0x75).
        copy[46 + BinaryPrimitives.ReadUInt16LittleEndian(copy.AsSpan(28)) - 1] ^= 1;
        // The copy goes in after the last directory record, behind all file data, so no stored
        // position has to change.
        byte[] edited = [.. bytes[..end], .. copy, .. bytes[end..]];
        var endRecord = edited.AsSpan(end + length);
        // The end record must agree with the added entry: the entry counts at 8 and 10 grow by
        // one, and the directory size at 12 by the record's length.
        BinaryPrimitives.WriteUInt16LittleEndian(endRecord[8..], (ushort)(BinaryPrimitives.ReadUInt16LittleEndian(endRecord[8..]) + 1));
        BinaryPrimitives.WriteUInt16LittleEndian(endRecord[10..], (ushort)(BinaryPrimitives.ReadUInt16LittleEndian(endRecord[10..]) + 1));
        BinaryPrimitives.WriteUInt32LittleEndian(endRecord[12..], BinaryPrimitives.ReadUInt32LittleEndian(endRecord[12..]) + (uint)length);
        File.WriteAllBytes(archive, edited);
    }

    /// <summary>
    /// Packs a second game under its own name, which leaves the version and archive of the game
    /// under test untouched, and reads the bundle out of that archive.
    /// </summary>
    private byte[] BundleOfAnotherGame()
    {
        var packed = FixtureGames.Pack(server, "OtherRally");
        using var zip = ZipFile.OpenRead(packed.ArchivePath);
        using var entry = zip.GetEntry("OtherRally/Linux/AssetBundles/ab_otherrally")!.Open();
        using var bytes = new MemoryStream();
        entry.CopyTo(bytes);
        return bytes.ToArray();
    }

    /// <summary>
    /// Needs the game packed on the server first. The assertion on exit codes makes a failed
    /// preparation show here and not as a puzzling result later in the test.
    /// </summary>
    private string DataAfterALaunch()
    {
        using var first = new LaunchRoad(server);
        first.Launch(Game);
        Assert.True(first.RunUntilSceneOrExit(Game));
        Assert.Empty(first.Bridge.ExitCodes);
        return first.KeepData();
    }
}
