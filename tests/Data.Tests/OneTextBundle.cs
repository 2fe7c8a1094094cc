/*
 * Packs a single text file into bundle bytes on first use and hands the same array to later
 * callers, who must therefore not write to it.
 */
using Engine;

namespace Data.Tests;

/// <summary>The bytes of a bundle "notes" holding one text asset.</summary>
internal static class OneTextBundle
{
    private static readonly Lazy<byte[]> Packed = new(() =>
    {
        string folder = Directory.CreateTempSubdirectory("bridge-bundle-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "readme.txt"), "notes");
            return BundlePacker.Pack(folder, "notes");
        }
        finally
        {
            // Runs when packing throws, too.
            Directory.Delete(folder, recursive: true);
        }
    });

    public static byte[] Bytes => Packed.Value;
}
