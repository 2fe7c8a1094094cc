using Engine;

namespace Pose;

/// <summary>
/// Copies model files into the temporary cache folder, where the native libraries open them by path. A file
/// already in the cache is kept whatever its content. A source address with "://" is fetched by web request
/// (a failed request logs "Error copying file: " and the staging goes on); any other source is copied as a
/// file, and a failed copy ends the staging with its exception.
/// </summary>
internal static class ModelStaging
{
    public static async Task StageAsync(string sourceFolder, string cacheFolder, IEnumerable<string> names, EngineLog log)
    {
        foreach (string name in names)
        {
            string source = Path.Combine(sourceFolder, name);
            string destination = Path.Combine(cacheFolder, name);
            if (File.Exists(destination))
            {
                continue;
            }

            if (source.Contains("://", StringComparison.Ordinal))
            {
                await CopyByRequestAsync(source, destination, log);
            }
            else
            {
                Directory.CreateDirectory(cacheFolder);
                File.Copy(source, destination, overwrite: true);
                log.Info("File copied to: " + destination);
            }
        }
    }

    private static async Task CopyByRequestAsync(string source, string destination, EngineLog log)
    {
        using var request = WebRequest.Get(source);
        var done = new TaskCompletionSource();
        request.Completed += _ => done.TrySetResult(); // raised on the main thread; the await goes on there
        request.Send();
        await done.Task;
        if (request.IsSuccess)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.WriteAllBytes(destination, request.Bytes);
            log.Info("File copied to: " + destination);
        }
        else
        {
            log.Error("Error copying file: " + request.Error);
        }
    }
}
