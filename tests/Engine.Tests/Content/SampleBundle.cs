using Engine;

namespace Tests.Content;

/// <summary>A component for the documents of the sample bundle.</summary>
public sealed class Badge : Component
{
    public string Label = "";
    public int Count;
    public Texture? Icon;
    public TextData? Notes;
}

/// <summary>
/// The sample bundle "sample", packed once from a folder with one asset of each kind: text (with a byte order
/// mark), JSON text, bytes, a 2×2 PNG, an audio file, an object template and a scene that name assets.
/// </summary>
public static class SampleBundle
{
    public static readonly Color32 TopLeft = new(255, 0, 0);
    public static readonly Color32 TopRight = new(0, 255, 0);
    public static readonly Color32 BottomLeft = new(0, 0, 255);
    public static readonly Color32 BottomRight = new(255, 255, 255, 128);

    public const string Template = """
        { "objects": [ { "name": "Badge", "position": [1, 2, 3],
            "components": [ { "type": "Tests.Content.Badge",
              "fields": { "Label": "gold", "Count": 3, "Icon": { "asset": "icon" }, "Notes": { "asset": "notes.txt" } } } ] } ] }
        """;

    public const string Scene = """
        { "name": "Arena", "objects": [ { "name": "Floor",
            "components": [ { "type": "Tests.Content.Badge", "fields": { "Label": "floor", "Icon": { "asset": "ui/icon.png" } } } ] } ] }
        """;

    private static readonly Lazy<byte[]> Packed = new(() => Pack("sample"));

    /// <summary>The bytes of the bundle file (the same bundle, same id, every time).</summary>
    public static byte[] Bytes => Packed.Value;

    /// <summary>Packs the sample folder again under <paramref name="name"/> (same name, same bytes).</summary>
    public static byte[] Pack(string name)
    {
        using var folder = Fill(new TempFolder());
        return BundlePacker.Pack(folder.Path, name);
    }

    public static TempFolder Fill(TempFolder folder) => folder
        .Write("notes.txt", "hello bundle", byteOrderMark: true)
        .Write("data/config.json", """{ "volume": 3 }""")
        .Write("blob.bin", [1, 2, 3])
        .Write("ui/icon.png", TestImages.Png([[TopLeft, TopRight], [BottomLeft, BottomRight]]))
        .Write("sound/music.ogg", [0x4F, 0x67, 0x67, 0x53])
        .Write("Badge.template.json", Template)
        .Write("levels/Arena.scene.json", Scene);

    /// <summary>A world that knows the test components, with the sample bundle loaded.</summary>
    public static (TestWorld Test, AssetBundle Bundle) Load()
    {
        var test = new TestWorld();
        test.World.Types.Register(typeof(Badge).Assembly);
        return (test, test.World.Bundles.LoadFromMemory(Bytes));
    }
}
