using System.IO.Compression;
using System.IO.Hashing;
using Data;
using Engine;
using Microsoft.Win32.SafeHandles;

namespace Lobby;

/// <summary>The extraction of the download panel: entries in archive order, each bounded in size and checked
/// to give exactly the bytes its header declares, the archive bounded in all and refused when entries share
/// bytes.</summary>
public partial class ZipUtility
{
    /// <summary>Refuses an entry whose declared size is above the bound.</summary>
    private static void CheckDeclaredSize(ZipArchiveEntry entry, long maxBytes)
    {
        if (entry.Length > maxBytes)
        {
            throw new InvalidDataException($"the entry declares {entry.Length} bytes, more than the {maxBytes} bytes an entry may have");
        }
    }

    /// <summary>Refuses an archive whose entries declare more than <paramref name="maxBytes"/> in all.</summary>
    private static void CheckDeclaredTotal(IReadOnlyList<ZipArchiveEntry> entries, long maxBytes)
    {
        long total = 0;
        foreach (var entry in entries)
        {
            total = entry.Length > long.MaxValue - total ? long.MaxValue : total + entry.Length;
        }

        if (total > maxBytes)
        {
            throw new InvalidDataException($"the entries declare {total} bytes in all, more than the {maxBytes} bytes an archive may have");
        }
    }

    /// <summary>The entry's data as it comes out of the archive: stored or deflated, read from its own region
    /// of the file and nowhere past it.</summary>
    private static Stream OpenData(SafeFileHandle archive, EntryRegion region)
    {
        if ((region.Flags & 1) != 0)
        {
            throw new InvalidDataException("the entry is encrypted");
        }

        var raw = new RegionStream(archive, region.DataStart, region.CompressedLength);
        return region.Method switch
        {
            0 => raw,
            8 => new DeflateStream(raw, CompressionMode.Decompress),
            _ => throw new InvalidDataException($"the entry is compressed with method {region.Method}, which is not read"),
        };
    }

    /// <summary>Copies the entry's data into <paramref name="full"/> through <paramref name="buffer"/>. The data
    /// must give exactly the size its header declares, with the CRC-32 the header records; otherwise, or when
    /// the copy or the closing of the file fails, the file is removed and the error goes on.</summary>
    private static void WriteEntry(Stream source, EntryRegion region, string full, byte[] buffer)
    {
        var target = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None);
        try
        {
            var crc = new Crc32();
            long written = 0;
            int read;
            while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
            {
                written += read;
                if (written > region.Length)
                {
                    throw new InvalidDataException($"the entry gives more than the {region.Length} bytes its header declares");
                }

                crc.Append(buffer.AsSpan(0, read));
                target.Write(buffer, 0, read);
            }

            if (written < region.Length)
            {
                throw new InvalidDataException($"the entry gives {written} bytes, fewer than the {region.Length} its header declares");
            }

            uint actual = crc.GetCurrentHashAsUInt32();
            if (actual != region.Crc)
            {
                throw new InvalidDataException($"the entry's data has the CRC-32 {actual:x8}, not the {region.Crc:x8} its header records");
            }

            // The last bytes reach the disk here: a full disk may show only now.
            target.Dispose();
        }
        catch
        {
            try
            {
                target.Dispose();
            }
            catch (Exception e) when (e is IOException or ArgumentOutOfRangeException or UnauthorizedAccessException)
            {
                // The flush that failed already; the file is closed all the same.
            }

            TryDeleteEntry(full);
            throw;
        }
    }

    private static void TryDeleteEntry(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Current.Log.Warning("the unfinished file " + LogText.Escape(path) + " could not be removed: " + LogText.Escape(e.Message));
        }
    }

    private async System.Threading.Tasks.Task ExtractAsync(string zipFilePath, string destinationPath, Action ac)
    {
        string current = "";
        bool wroteFile = false;
        long maxEntryBytes = ServerData.Settings.MaxArchiveEntryBytes;
        try
        {
            using (var archive = ZipFile.OpenRead(zipFilePath))
            using (var file = File.OpenHandle(zipFilePath))
            {
                var entries = archive.Entries;
                var regions = ReadRegions(file, entries);
                CheckDeclaredTotal(entries, ServerData.Settings.MaxArchiveTotalBytes);
                float total = entries.Count;
                int filesWritten = 0;
                var buffer = new byte[CopyBufferSize];
                for (int i = 0; i < entries.Count; i++)
                {
                    var entry = entries[i];
                    current = entry.FullName;
                    SetSlider(filesWritten / total);
                    string? full = launchGame is null
                        ? ArchiveEntryPath.Resolve(destinationPath, entry.FullName, out string? refusal)
                        : ArchiveEntryPath.Resolve(destinationPath, entry.FullName, launchGame, out refusal);
                    if (full is null)
                    {
                        throw new InvalidDataException(refusal);
                    }

                    bool isFolder = ArchiveEntryPath.IsFolderEntry(entry.FullName);
                    string? folder = isFolder ? full : Path.GetDirectoryName(full);
                    if (folder is not null)
                    {
                        Directory.CreateDirectory(folder);
                    }

                    if (!isFolder)
                    {
                        D.Log("需要知道总字节数:" + entry.Length);
                        CheckDeclaredSize(entry, maxEntryBytes);
                        using (var source = OpenData(file, regions[i]))
                        {
                            wroteFile = true;
                            WriteEntry(source, regions[i], full, buffer);
                        }

                        filesWritten++;
                    }

                    SetSlider(filesWritten / total);
                    await EntryPause();
                }
            }
        }
        catch (Exception e)
        {
            string line = "解压失败: " + LogText.Escape(zipFilePath) + (current.Length > 0 ? " (" + LogText.Escape(current) + ")" : "") + ": " + LogText.Escape(e.Message);
            if (wroteFile)
            {
                LaunchFailure.End(line);
            }
            else
            {
                LaunchFailure.EndKeepingContent(line);
            }

            return;
        }

        try
        {
            ac();
        }
        catch (Exception e)
        {
            World.Current.Log.Exception(e);
        }
    }
}
