using System.IO.Compression;
using Data;
using Engine;

namespace Lobby;

/// <summary>The extraction of the download panel: entries in archive order, each bounded in size and ratio.</summary>
public partial class ZipUtility
{
    /// <summary>Refuses an entry whose declared size is above the bound, or whose declared sizes make a ratio
    /// no real content has.</summary>
    private static void CheckDeclaredSize(ZipArchiveEntry entry, long maxBytes)
    {
        if (entry.Length > maxBytes)
        {
            throw new InvalidDataException($"the entry declares {entry.Length} bytes, more than the {maxBytes} bytes an entry may have");
        }

        // Multiplying instead of dividing keeps a compressed length of 0 from causing a division
        // by zero. For 2,097,152 declared bytes, 2,000 compressed bytes allow only 2,000,000 and
        // the entry is refused, while 2,098 allow 2,098,000 and it passes.
        if (entry.Length > RatioFreeBytes && entry.Length > MaxCompressionRatio * entry.CompressedLength)
        {
            throw new InvalidDataException($"the entry declares {entry.Length} bytes from {entry.CompressedLength} compressed bytes, more than {MaxCompressionRatio} to 1");
        }
    }

    /// <summary>Copies an entry's data into <paramref name="full"/> through <paramref name="buffer"/>, stopping
    /// (and removing the file) once more bytes come out than the <paramref name="declared"/> size or the copy
    /// fails.</summary>
    private static void WriteEntry(Stream source, long declared, string full, byte[] buffer)
    {
        using var target = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.None);
        try
        {
            long written = 0;
            int read;
            while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
            {
                written += read;
                // Tested before the write, so the file never grows past the declared size: with
                // 5,000 declared, reads of 2,048, 2,048 and 904 pass, and one further byte throws.
                if (written > declared)
                {
                    throw new InvalidDataException($"the entry gives more than the {declared} bytes its header declares");
                }

                target.Write(buffer, 0, read);
            }
        }
        catch
        {
            // The file is open with FileShare.None, so it must be closed before the delete can
            // work on Windows; the second Dispose by the using does nothing.
            target.Dispose();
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
            {
                var entries = archive.Entries;
                // A float, so the slider fractions are not cut to whole numbers. Folder entries
                // count here but not in filesWritten: one folder and three files end at 0.75.
                float total = entries.Count;
                int filesWritten = 0;
                var buffer = new byte[CopyBufferSize];
                foreach (var entry in entries)
                {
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
                        using (var source = entry.Open())
                        {
                            // Set before the copy because FileMode.Create empties an existing file
                            // at once; even a copy that fails on its first read has changed the
                            // game folder.
                            wroteFile = true;
                            WriteEntry(source, entry.Length, full, buffer);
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
            string line = "解压失败: " + zipFilePath + (current.Length > 0 ? " (" + current + ")" : "") + ": " + e.Message;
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

        // Kept apart from the extraction's try, so an exception from the completion is logged and
        // does not remove the version text.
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
