using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;

namespace GamePacker;

/// <summary>
/// Packs a hosted game into the file server's layout:
/// <c>&lt;out&gt;/&lt;game&gt;/&lt;platform&gt;/Version.txt</c> and <c>&lt;game&gt;.zip</c>, the archive holding
/// <c>&lt;game&gt;/&lt;platform&gt;/</c> with "md5.json", "HotUpdate/" (code modules as ".dll.bytes") and
/// "AssetBundles/" (one bundle per folder under the game's content folder "bundles", and
/// "AssetBundleConfig.json", the map from asset name to bundle name). The version text is derived from
/// the packed bytes, so changed content gets a new version and unchanged content keeps it.
/// </summary>
public static class GameLayout
{
    public const string ConfigName = "AssetBundleConfig.json";

    public sealed record Result(string VersionText, string ArchivePath, IReadOnlyList<(string Name, string Md5)> Files);

    public static Result Pack(string gameKey, string platform, string contentFolder, IReadOnlyList<string> modules, string outputRoot)
    {
        if (gameKey.Length == 0 || gameKey.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || gameKey.Contains(".."))
        {
            throw new ArgumentException($"'{gameKey}' is not a plain game key");
        }

        var bundlesFolder = Path.Combine(contentFolder, "bundles");
        if (!Directory.Exists(bundlesFolder))
        {
            throw new DirectoryNotFoundException($"the game's content has no 'bundles' folder: {bundlesFolder}");
        }

        // name in the game folder (with its sub-folder) -> bytes
        var files = new List<(string Folder, string Name, byte[] Bytes)>();
        foreach (var module in modules)
        {
            files.Add(("HotUpdate/", Path.GetFileName(module) + ".bytes", File.ReadAllBytes(module)));
        }

        var assetMap = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var folder in Directory.GetDirectories(bundlesFolder).OrderBy(f => f, StringComparer.Ordinal))
        {
            string bundleName = Path.GetFileName(folder);
            var bytes = BundlePacker.Pack(folder, bundleName);
            files.Add(("AssetBundles/", bundleName, bytes));
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            {
                var name = Path.GetFileName(file);
                if (name.EndsWith(BundlePacker.SceneSuffix, StringComparison.OrdinalIgnoreCase))
                {
                    continue; // scenes are found by name, not through the asset map
                }

                var key = name.EndsWith(BundlePacker.TemplateSuffix, StringComparison.OrdinalIgnoreCase)
                    ? name[..^BundlePacker.TemplateSuffix.Length]
                    : Path.GetFileNameWithoutExtension(name);
                assetMap[key] = bundleName;
            }
        }

        var config = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(assetMap, new JsonSerializerOptions { WriteIndented = true }));
        files.Add(("AssetBundles/", ConfigName, config));

        var listed = files.Where(f => f.Name != ConfigName).Select(f => (f.Name, Md5(f.Bytes))).ToList();
        var md5 = Encoding.UTF8.GetBytes(Md5Json(listed));
        files.Add(("", "md5.json", md5));

        string version = "1.0." + Convert.ToHexString(SHA256.HashData(md5))[..12].ToLowerInvariant();

        var target = Path.Combine(outputRoot, gameKey, platform);
        Directory.CreateDirectory(target);
        var archive = Path.Combine(target, gameKey + ".zip");
        var temp = archive + ".tmp";
        using (var stream = File.Create(temp))
        using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
        {
            foreach (var (folder, name, bytes) in files)
            {
                var entry = zip.CreateEntry($"{gameKey}/{platform}/{folder}{name}", CompressionLevel.Optimal);
                entry.LastWriteTime = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var s = entry.Open();
                s.Write(bytes);
            }
        }

        File.Move(temp, archive, overwrite: true);
        File.WriteAllText(Path.Combine(target, "Version.txt"), version);
        return new Result(version, archive, listed);
    }

    private static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes)).ToLowerInvariant();

    private static string Md5Json(IEnumerable<(string Name, string Md5)> entries) =>
        JsonSerializer.Serialize(
            new { md5Info = entries.Select(e => new { name = e.Name, md5 = e.Md5 }).ToArray() },
            new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}
