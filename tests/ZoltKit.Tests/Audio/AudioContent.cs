using Engine;
using ZoltKit.Tests.Resources;

namespace ZoltKit.Tests.Audio;

/// <summary>
/// A game's sounds in one stored bundle "sounds", mapped by name: "hit" lasts 0.5 s, "boom" 1 s and "theme" 2 s
/// (silent 16-bit mono WAV at 1000 Hz).
/// </summary>
public static class AudioContent
{
    public const string Map = """{ "hit": "sounds", "boom": "sounds", "theme": "sounds" }""";

    private static readonly Lazy<byte[]> Packed = new(Pack);

    /// <summary>Stores the bundle's bytes and the asset map, and makes the resource manager over them.</summary>
    public static void Install(World world)
    {
        GameContent.Install(world, map: Map);
        ResManager.AssetBundleDic["sounds"] = Packed.Value;
        ResKit.Init();
    }

    private static byte[] Pack()
    {
        string folder = Directory.CreateTempSubdirectory("kit-sounds-").FullName;
        try
        {
            File.WriteAllBytes(Path.Combine(folder, "hit.wav"), SilentWav(500));
            File.WriteAllBytes(Path.Combine(folder, "boom.wav"), SilentWav(1000));
            File.WriteAllBytes(Path.Combine(folder, "theme.wav"), SilentWav(2000));
            return BundlePacker.Pack(folder, "sounds");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static byte[] SilentWav(int samples)
    {
        const int rate = 1000;
        var file = new MemoryStream();
        var w = new BinaryWriter(file);
        w.Write("RIFF"u8);
        w.Write(36 + (samples * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        w.Write(new byte[samples * 2]);
        return file.ToArray();
    }
}
