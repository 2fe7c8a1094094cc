/*
 * Tests what a loaded asset bundle offers: its names, finding assets by name and type, decoding to
 * textures, text and templates, and loading its scenes. Most tests start from the sample bundle in
 * a fresh world, which is disposed when the test ends; the shorter ones leave that to WithSample.
 * An asset is loaded once and then handed out again, so many checks compare object identity rather
 * than contents. The last tests cover loading the same or a like-named bundle twice, the bundle's
 * own copy of its bytes, and the default world.
 */
using Engine;

namespace Tests.Content;

public sealed class AssetBundleTests
{
    [Fact]
    public void Packed_folder_loads_with_its_name_assets_and_scenes()
    {
        var (test, bundle) = SampleBundle.Load();
        using var _ = test;

        Assert.Equal("sample", bundle.Name);
        Assert.NotEqual(Guid.Empty, bundle.Id);
        // The order counts in this comparison. The scene is missing here on purpose: scenes are
        // listed only by the two calls below.
        Assert.Equal(
            ["Badge.template.json", "blob.bin", "data/config.json", "notes.txt", "sound/music.ogg", "ui/icon.png"],
            bundle.GetAllAssetNames());
        Assert.Equal(["levels/Arena.scene.json"], bundle.GetAllScenePaths());
        Assert.Equal(["Arena"], bundle.GetAllSceneNames());
        Assert.Same(bundle, Assert.Single(test.World.Bundles.Loaded));
    }

    /// <summary>
    /// All five names mean one file: letter case, the folder, the extension and the direction of
    /// the slash make no difference.
    /// </summary>
    [Theory]
    [InlineData("ui/icon.png")]
    [InlineData("UI/Icon")]
    [InlineData("icon.PNG")]
    [InlineData("icon")]
    [InlineData("ui\\icon.png")]
    public void Asset_is_found_by_path_or_file_name_with_or_without_extension_and_loaded_once(string name)
    {
        var (test, bundle) = SampleBundle.Load();
        using var _ = test;

        var texture = bundle.LoadAsset<Texture>(name);

        Assert.NotNull(texture);
        Assert.Same(texture, bundle.LoadAsset<Texture>("ui/icon.png"));
        // Asking for object accepts an asset of any kind, and still gives the same instance.
        Assert.Same(texture, bundle.LoadAsset(name, typeof(object)));
    }

    /// <summary>
    /// Text, JSON and binary files all load as TextData; only the template's JSON file becomes an
    /// ObjectTemplate.
    /// </summary>
    [Theory]
    [InlineData("notes", typeof(TextData))]
    [InlineData("config", typeof(TextData))]
    [InlineData("blob.bin", typeof(TextData))]
    [InlineData("icon", typeof(Texture))]
    [InlineData("Badge", typeof(ObjectTemplate))]
    public void Each_kind_loads_as_its_type(string name, Type type) =>
        WithSample(bundle => Assert.IsType(type, bundle.LoadAsset(name, type)));

    /// <summary>
    /// A wrong type counts as not found, not as an error. For "music" the type must be refused
    /// before decoding, because its bytes are broken and trying to decode them would log an error.
    /// </summary>
    [Theory]
    [InlineData("nothing", typeof(object))]
    [InlineData("icon", typeof(TextData))]
    [InlineData("notes", typeof(Texture))]
    [InlineData("Arena", typeof(SceneDocument))] // scenes load through the scene loader only
    [InlineData("music", typeof(Texture))]
    public void Missing_asset_or_one_of_another_type_is_null_without_a_log(string name, Type type)
    {
        var (test, bundle) = SampleBundle.Load();
        using var _ = test;

        Assert.Null(bundle.LoadAsset(name, type));
        Assert.Empty(test.Texts);
    }

    [Fact]
    public void Undecodable_audio_is_null_with_an_error_naming_it()
    {
        var (test, bundle) = SampleBundle.Load();
        using var _ = test;

        // Unlike in the test above, the type fits here, so decoding is tried and its failure is
        // logged.
        Assert.Null(bundle.LoadAsset<AudioClip>("music")); // four bytes of "OggS" and nothing more
        Assert.Contains(test.Texts, t => t.Contains("sound/music.ogg"));
    }

    [Fact]
    public void Texture_is_decoded_with_row_zero_at_the_bottom() => WithSample(bundle =>
    {
        var texture = bundle.LoadAsset<Texture>("icon")!;

        // The texture's name is the file name without folder or extension.
        Assert.Equal((2, 2, "icon"), (texture.Width, texture.Height, texture.Name));
        // PNG stores its top row first, so decoding has to turn the rows over; four different
        // corners would also show a left-right swap.
        Assert.Equal(SampleBundle.BottomLeft, texture.GetPixel(0, 0));
        Assert.Equal(SampleBundle.BottomRight, texture.GetPixel(1, 0));
        Assert.Equal(SampleBundle.TopLeft, texture.GetPixel(0, 1));
        Assert.Equal(SampleBundle.TopRight, texture.GetPixel(1, 1));
    });

    [Fact]
    public void Text_asset_holds_its_text_without_byte_order_mark_and_bytes_as_stored() => WithSample(bundle =>
    {
        Assert.Equal("hello bundle", bundle.LoadAsset<TextData>("notes")!.Text);
        Assert.Equal([1, 2, 3], bundle.LoadAsset<TextData>("blob")!.Bytes.ToArray());
    });

    [Fact]
    public void Template_clone_gets_its_fields_and_the_assets_it_names()
    {
        var (test, bundle) = SampleBundle.Load();
        using var _ = test;
        var template = bundle.LoadAsset<ObjectTemplate>("Badge")!;

        var clone = test.World.Clone(template);

        Assert.Equal("Badge(Clone)", clone.Name);
        Assert.Equal(new(1, 2, 3), clone.Transform.LocalPosition);
        // Single shows that the transform is not counted among the components.
        var badge = Assert.IsType<Badge>(Assert.Single(clone.Components));
        Assert.Equal(("gold", 3), (badge.Label, badge.Count));
        // The template names its icon as an asset, and the clone must get the bundle's own texture
        // object, not a second copy.
        Assert.Same(bundle.LoadAsset<Texture>("icon"), badge.Icon);
        Assert.Equal("hello bundle", badge.Notes?.Text);
    }

    [Fact]
    public void Scene_of_a_loaded_bundle_loads_by_name()
    {
        var (test, bundle) = SampleBundle.Load();
        using var _ = test;

        var load = test.World.Scenes.Load("Arena");

        Assert.Null(load.Error);
        Assert.Equal("Arena", test.World.Scenes.ActiveScene.Name);
        var badge = test.World.FindObject("Floor")?.GetComponent<Badge>();
        Assert.Equal("floor", badge?.Label);
        // References in a scene lead to the same shared texture as a direct load.
        Assert.Same(bundle.LoadAsset<Texture>("icon"), badge?.Icon);
    }

    [Fact]
    public void Same_bundle_is_refused_while_loaded_and_loads_again_after_unload()
    {
        var (test, bundle) = SampleBundle.Load();
        using var _ = test;

        var again = Assert.Throws<DocumentException>(() => test.World.Bundles.LoadFromMemory(SampleBundle.Bytes));
        Assert.Contains("'sample' cannot be loaded because it is loaded already", again.Message);

        // Unloading frees the bundle's place even when its loaded objects are kept, so the same
        // bytes can be loaded again.
        bundle.Unload(false);
        var reloaded = test.World.Bundles.LoadFromMemory(SampleBundle.Bytes);
        // The id is stored in the bundle's bytes, so it is the same after a reload.
        Assert.Equal(bundle.Id, reloaded.Id);
        Assert.Same(reloaded, Assert.Single(test.World.Bundles.Loaded));
    }

    [Fact]
    public void Another_bundle_of_a_loaded_name_is_refused()
    {
        var (test, _) = SampleBundle.Load();
        using var __ = test;
        // The sample's files with one changed: the same name but other contents, so the error must
        // be the one for a name clash, not for loading the same bundle twice.
        using var other = SampleBundle.Fill(new TempFolder()).Write("notes.txt", "other content");

        var error = Assert.Throws<DocumentException>(() => test.World.Bundles.LoadFromMemory(BundlePacker.Pack(other.Path, "sample")));

        Assert.Contains("another bundle of that name is loaded", error.Message);
        Assert.Single(test.World.Bundles.Loaded);
    }

    [Fact]
    public void Bundle_keeps_its_own_copy_of_the_bytes()
    {
        using var test = new TestWorld();
        // Packs a new array instead of using SampleBundle.Bytes, because clearing that shared
        // array would spoil it for other tests.
        var bytes = SampleBundle.Pack("copy");
        var bundle = test.World.Bundles.LoadFromMemory(bytes);

        // "notes" is first read after this, so a bundle that had kept the caller's array would
        // find only zeros.
        Array.Clear(bytes);

        Assert.Equal("hello bundle", bundle.LoadAsset<TextData>("notes")?.Text);
    }

    [Fact]
    public void Load_from_memory_without_a_world_argument_uses_the_current_world()
    {
        // Creating the test world is enough to make it the current one, which the static call
        // below relies on.
        using var test = new TestWorld();

        var bundle = AssetBundle.LoadFromMemory(SampleBundle.Bytes);

        Assert.Same(bundle, Assert.Single(test.World.Bundles.Loaded));
    }

    /// <summary>
    /// Loads the sample, runs the check and then disposes the world, even if an assertion throws.
    /// The bundle must not be used after the check returns.
    /// </summary>
    private static void WithSample(Action<AssetBundle> check)
    {
        var (test, bundle) = SampleBundle.Load();
        using var _ = test;
        check(bundle);
    }
}
