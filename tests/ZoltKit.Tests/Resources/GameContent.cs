using System.Text;
using Engine;

namespace ZoltKit.Tests.Resources;

/// <summary>A component for the documents of the test bundles.</summary>
public sealed class Marker : Component
{
    public string Label = "";
}

/// <summary>
/// A game's content for the resource manager: two packed bundles and the asset map in the game's bundle folder
/// under the world's data folder. Bundle "ab_scene" holds the scene "SkyScene", the template "Hero" and the text
/// "banner"; bundle "uiprefab" holds the text "notes" and the text "secret", which the map leaves out.
/// </summary>
public sealed class GameContent
{
    public const string Game = "SkyRally";
    public const string Platform = "Linux";

    public const string Map = """{ "Hero": "ab_scene", "banner": "ab_scene", "notes": "uiprefab" }""";

    private const string HeroTemplate = """
        { "objects": [ { "name": "Hero", "components": [ { "type": "ZoltKit.Tests.Resources.Marker", "fields": { "Label": "hero" } } ] } ] }
        """;

    private const string SkyScene = """
        { "name": "SkyScene", "objects": [ { "name": "Sky", "components": [ { "type": "ZoltKit.Tests.Resources.Marker", "fields": { "Label": "sky" } } ] } ] }
        """;

    private static readonly Lazy<(byte[] Scene, byte[] Ui)> Packed = new(PackBoth);

    public static byte[] SceneBundle => Packed.Value.Scene;

    public static byte[] UiBundle => Packed.Value.Ui;

    /// <summary>The game's bundle folder for <paramref name="projectName"/> under the world's data folder.</summary>
    public static string BundleFolder(World world, string projectName = Game) =>
        world.Folders.Data + "/" + projectName + "/" + Platform + "/AssetBundles";

    /// <summary>Saves the two settings and writes the asset map (<paramref name="map"/>, or none when null).</summary>
    public static void Install(World world, string projectName = Game, string? map = Map)
    {
        world.Settings.SetString("ProjectName", projectName);
        world.Settings.SetString("platform", Platform);
        if (map is not null)
        {
            WriteMap(BundleFolder(world, projectName), map);
        }
    }

    public static void WriteMap(string folder, string map)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, ResManager.ConfigFileName), map, Encoding.UTF8);
    }

    /// <summary>Stores both bundles' bytes as the content loader does.</summary>
    public static void StoreBytes()
    {
        ResManager.AssetBundleDic["ab_scene"] = SceneBundle;
        ResManager.AssetBundleDic["uiprefab"] = UiBundle;
    }

    /// <summary>A bundle of one text asset under a name of its own.</summary>
    public static byte[] Pack(string bundleName)
    {
        string root = Directory.CreateTempSubdirectory("kit-bundles-").FullName;
        try
        {
            return BundlePacker.Pack(Write(root, bundleName, ("readme.txt", bundleName)), bundleName);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static (byte[], byte[]) PackBoth()
    {
        string root = Directory.CreateTempSubdirectory("kit-bundles-").FullName;
        try
        {
            string scene = Write(root, "scene", ("Hero.template.json", HeroTemplate), ("levels/SkyScene.scene.json", SkyScene), ("banner.txt", "welcome"));
            string ui = Write(root, "ui", ("notes.txt", "说明"), ("secret.txt", "hidden"));
            return (BundlePacker.Pack(scene, "ab_scene"), BundlePacker.Pack(ui, "uiprefab"));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string Write(string root, string name, params (string Path, string Text)[] files)
    {
        string folder = Path.Combine(root, name);
        foreach (var (path, text) in files)
        {
            string full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }

        return folder;
    }
}
