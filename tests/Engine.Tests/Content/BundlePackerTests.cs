/*
 * Exercises BundlePacker from both ends: how a file name decides an asset's kind, which folders
 * are refused, and how far the output bytes are repeatable. The refusal tests write a TempFolder,
 * call Pack and look for the cause in the DocumentException message. The repeatability test packs
 * the SampleBundle folder under different names and contents, then compares bytes and bundle ids.
 */
using Engine;

namespace Tests.Content;

public sealed class BundlePackerTests
{
    /// <summary>
    /// Case is ignored and compound endings win over the plain one: "Boster.template.json" is a
    /// Template while "config.json" is Text. A name with no extension falls to Bytes.
    /// </summary>
    [Theory]
    [InlineData("notes.TXT", AssetKind.Text)]
    [InlineData("config.json", AssetKind.Text)]
    [InlineData("Boster.template.json", AssetKind.Template)]
    [InlineData("LevelScene.Scene.JSON", AssetKind.Scene)]
    [InlineData("icon.png", AssetKind.Texture)]
    [InlineData("photo.jpg", AssetKind.Texture)]
    [InlineData("beep.wav", AssetKind.Audio)]
    [InlineData("music.ogg", AssetKind.Audio)]
    [InlineData("module.dll.bytes", AssetKind.Bytes)]
    [InlineData("README", AssetKind.Bytes)]
    public void Kind_follows_from_the_file_name(string fileName, AssetKind kind) =>
        Assert.Equal(kind, BundlePacker.KindOf(fileName));

    [Theory]
    [InlineData("art/bad.png", "not an image", "cannot pack 'art/bad.png'")]
    [InlineData("Two.template.json", """{ "objects": [ { "name": "a" }, { "name": "b" } ] }""", "exactly one root object")]
    [InlineData("Broken.scene.json", "{ not json", "cannot pack 'Broken.scene.json'")]
    [InlineData("NoObjects.scene.json", """{ "name": "x" }""", "has no \"objects\" list")]
    public void File_that_would_not_load_stops_the_packing_naming_it(string path, string content, string expected)
    {
        // The valid fine.txt sits beside the bad file, so the message has to pick out the right
        // one. Write returns the same folder, so this one using covers the whole chain.
        using var folder = new TempFolder().Write("fine.txt", "fine").Write(path, content);

        var error = Assert.Throws<DocumentException>(() => BundlePacker.Pack(folder.Path, "bad"));

        Assert.Contains(expected, error.Message);
    }

    [Theory]
    [InlineData("Icon.txt", "icon.TXT", "differ only in case")]
    [InlineData("a/Arena.scene.json", "b/arena.scene.json", "scenes of the same name")]
    public void Names_that_loading_cannot_tell_apart_are_refused(string first, string second, string expected)
    {
        // The first pair needs a case-sensitive file system; elsewhere the second write would
        // replace the first file and nothing would clash. The second pair has distinct paths, and
        // only the scene names collide.
        using var folder = new TempFolder().Write(first, SampleBundle.Scene).Write(second, SampleBundle.Scene);

        var error = Assert.Throws<DocumentException>(() => BundlePacker.Pack(folder.Path, "twins"));

        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Packing_the_same_folder_twice_gives_the_same_bytes_and_another_name_or_content_another_id()
    {
        using var test = new TestWorld();
        // The second Write replaces notes.txt, so the asset names stay the same and only the
        // content differs.
        using var changed = SampleBundle.Fill(new TempFolder()).Write("notes.txt", "hello bundle!");

        var first = SampleBundle.Pack("one");
        // Each Pack call fills a new temporary folder, so equal bytes also show that the folder's
        // path does not reach the output.
        Assert.Equal(first, SampleBundle.Pack("one"));
        var one = test.World.Bundles.LoadFromMemory(first);
        var two = test.World.Bundles.LoadFromMemory(SampleBundle.Pack("two"));
        var edited = BundlePacker.Pack(changed.Path, "one");

        Assert.NotEqual(one.Id, two.Id);
        Assert.Equal(one.GetAllAssetNames(), two.GetAllAssetNames());
        // The edited bundle keeps the name "one", so only its content can have changed the id,
        // read here from bytes 8 to 23 without loading the bundle.
        Assert.NotEqual(one.Id, new Guid(edited.AsSpan(8, 16))); // the id the header carries
    }

    [Fact]
    public void Missing_folder_is_reported() =>
        Assert.Throws<DirectoryNotFoundException>(() => BundlePacker.Pack(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString()), "x"));
}
