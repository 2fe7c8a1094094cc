using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Engine;

/// <summary>
/// Packs every file of a folder (and of its subfolders) into a bundle file. An asset's path is its path
/// below the folder, with '/' between folders; its kind follows from the file name, case ignored:
/// "*.template.json" an object template, "*.scene.json" a scene (named after the file, without
/// ".scene.json"), ".txt" and ".json" text, ".png", ".jpg" and ".jpeg" a texture, ".wav" and ".ogg" an audio
/// clip, anything else bytes. Images and documents are read while packing, so a file that would not load
/// stops the packing with a message naming it. Packing is repeatable: the bundle's id is derived from its
/// name and from every asset's path, kind and bytes, so the same folder gives the same bytes each time and
/// two bundles that differ in any of these get different ids.
/// </summary>
public static class BundlePacker
{
    public const string TemplateSuffix = ".template.json";
    public const string SceneSuffix = ".scene.json";

    /// <summary>The kind a file gets from its name.</summary>
    public static AssetKind KindOf(string fileName)
    {
        bool Ends(string suffix) => fileName.EndsWith(suffix, StringComparison.OrdinalIgnoreCase);

        if (Ends(TemplateSuffix))
        {
            return AssetKind.Template;
        }

        if (Ends(SceneSuffix))
        {
            return AssetKind.Scene;
        }

        return Path.GetExtension(fileName).ToLowerInvariant() switch
        {
            ".txt" or ".json" => AssetKind.Text,
            ".png" or ".jpg" or ".jpeg" => AssetKind.Texture,
            ".wav" or ".ogg" => AssetKind.Audio,
            _ => AssetKind.Bytes,
        };
    }

    /// <summary>Packs the folder into the bytes of a bundle file named <paramref name="bundleName"/>. Throws a
    /// <see cref="DocumentException"/> naming the file when a file cannot be packed, or two files have
    /// names that loading cannot tell apart.</summary>
    public static byte[] Pack(string folder, string bundleName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(bundleName);
        if (!Directory.Exists(folder))
        {
            throw new DirectoryNotFoundException($"the folder '{folder}' does not exist");
        }

        var paths = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Path: Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/')))
            .OrderBy(f => f.Path, StringComparer.Ordinal)
            .ToArray();
        var assets = new List<(string Path, AssetKind Kind, byte[] Bytes)>(paths.Length);
        var seenPaths = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var seenScenes = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (full, path) in paths)
        {
            var kind = KindOf(path);
            if (!seenPaths.TryAdd(path, path))
            {
                throw new DocumentException($"'{path}' and '{seenPaths[path]}' differ only in case; a bundle cannot tell them apart");
            }

            string name = BundleEntry.StemOf(Path.GetFileName(path), kind);
            if (kind == AssetKind.Scene && !seenScenes.TryAdd(name, path))
            {
                throw new DocumentException($"'{path}' and '{seenScenes[name]}' are scenes of the same name");
            }

            var bytes = File.ReadAllBytes(full);
            Check(path, name, kind, bytes);
            assets.Add((path, kind, bytes));
        }

        return BundleFormat.Write(bundleName, IdOf(bundleName, assets), assets);
    }

    /// <summary>The first 16 bytes of a SHA-256 over the name and every asset (path, kind, length, bytes), each
    /// text with its length before it, so that no two different lists of assets give the same input.</summary>
    private static Guid IdOf(string bundleName, IReadOnlyList<(string Path, AssetKind Kind, byte[] Bytes)> assets)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Text(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            Number(bytes.Length);
            hash.AppendData(bytes);
        }

        void Number(long value)
        {
            Span<byte> buffer = stackalloc byte[8];
            BinaryPrimitives.WriteInt64LittleEndian(buffer, value);
            hash.AppendData(buffer);
        }

        Text(bundleName);
        Number(assets.Count);
        foreach (var (path, kind, bytes) in assets)
        {
            Text(path);
            Number((long)kind);
            Number(bytes.Length);
            hash.AppendData(bytes);
        }

        return new Guid(hash.GetHashAndReset().AsSpan(0, 16));
    }

    private static void Check(string path, string name, AssetKind kind, byte[] bytes)
    {
        try
        {
            switch (kind)
            {
                case AssetKind.Texture:
                    AssetDecoders.DecodeTexture(path, name, bytes).Dispose();
                    break;
                case AssetKind.Template:
                    _ = new ObjectTemplate(name, SceneDocument.Parse(new TextData(name, bytes).Text, path));
                    break;
                case AssetKind.Scene:
                    SceneDocument.Parse(new TextData(name, bytes).Text, path);
                    break;
            }
        }
        catch (DocumentException e)
        {
            throw new DocumentException($"cannot pack '{LogText.Escape(path)}': {e.Message}", e);
        }
    }
}
