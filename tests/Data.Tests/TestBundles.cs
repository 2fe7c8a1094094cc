/*
 * Packs named texts into bundle bytes by writing them to a temporary folder, which is deleted
 * again whether packing succeeds or throws.
 */
using Engine;

namespace Data.Tests;

/// <summary>Bundles packed from text files for the bridge's tests.</summary>
internal static class TestBundles
{
    /// <summary>
    /// Packed once and then shared, so callers must leave the array unchanged.
    /// </summary>
    private static readonly Lazy<byte[]> Notes = new(() => Pack("notes", ("readme.txt", "notes")));

    /// <summary>A bundle "notes" holding one text asset.</summary>
    public static byte[] OneText => Notes.Value;

    /// <summary>
    /// Paths are plain file names: no subfolder is created here, so a path with a folder in it
    /// would make the write fail.
    /// </summary>
    public static byte[] Pack(string bundleName, params (string Path, string Text)[] files)
    {
        string folder = Directory.CreateTempSubdirectory("bridge-bundle-").FullName;
        try
        {
            foreach (var (path, text) in files)
            {
                File.WriteAllText(Path.Combine(folder, path), text);
            }

            return BundlePacker.Pack(folder, bundleName);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
