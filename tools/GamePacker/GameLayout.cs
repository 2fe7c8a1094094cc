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
/// "AssetBundleConfig.json", the map from asset name to bundle name). Before writing, the content is checked
/// against what the lobby requires (<see cref="GameRules"/>). Packing is repeatable: the same input gives the
/// same archive bytes (entries in a fixed order with a fixed time, bundles with ids derived from their
/// content) and the same version text, which is derived from the content list, so changed content gets a new
/// version and unchanged content keeps it.
/// </summary>
public static class GameLayout
{
    public const string ConfigName = "AssetBundleConfig.json";

    /// <summary>The time every archive entry carries.</summary>
    public static readonly DateTimeOffset EntryTime = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public sealed record Result(string VersionText, string ArchivePath, IReadOnlyList<(string Name, string Md5)> Files, IReadOnlyList<string> Warnings);

    /// <summary>Packs the game for one platform folder (see <see cref="Pack(string, IReadOnlyList{string}, string, IReadOnlyList{string}, string)"/>).</summary>
    public static Result Pack(string gameKey, string platform, string contentFolder, IReadOnlyList<string> modules, string outputRoot) =>
        Pack(gameKey, [platform], contentFolder, modules, outputRoot)[0];

    /// <summary>Packs the game once for each platform folder: the same files and version in each, under
    /// <c>&lt;game&gt;/&lt;platform&gt;/</c>. Throws a <see cref="PackRefusedException"/> naming the broken rule
    /// before anything is written.</summary>
    public static IReadOnlyList<Result> Pack(string gameKey, IReadOnlyList<string> platforms, string contentFolder, IReadOnlyList<string> modules, string outputRoot)
    {
        if (gameKey.Length == 0 || gameKey.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || gameKey.Contains(".."))
        {
            throw new ArgumentException($"'{gameKey}' is not a plain game key");
        }

        if (platforms.Count == 0 || platforms.Any(p => p.Length == 0 || p.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || p.Contains("..")))
        {
            throw new ArgumentException($"'{string.Join(",", platforms)}' is not a list of plain platform folder names");
        }

        var bundlesFolder = Path.Combine(contentFolder, "bundles");
        if (!Directory.Exists(bundlesFolder))
        {
            throw new DirectoryNotFoundException($"the game's content has no 'bundles' folder: {bundlesFolder}");
        }

        var warnings = GameRules.Check(gameKey, contentFolder, modules);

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

        var results = new List<Result>();
        foreach (var platform in platforms)
        {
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
                    entry.LastWriteTime = EntryTime;
                    using var s = entry.Open();
                    s.Write(bytes);
                }
            }

            File.Move(temp, archive, overwrite: true);
            File.WriteAllText(Path.Combine(target, "Version.txt"), version);
            results.Add(new Result(version, archive, listed, warnings));
        }

        return results;
    }

    private static string Md5(byte[] bytes) => Convert.ToHexString(MD5.HashData(bytes)).ToLowerInvariant();

    private static string Md5Json(IEnumerable<(string Name, string Md5)> entries) =>
        JsonSerializer.Serialize(
            new { md5Info = entries.Select(e => new { name = e.Name, md5 = e.Md5 }).ToArray() },
            new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
}
