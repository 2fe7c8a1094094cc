/*
 * Tests how asset bundles fail and how they end: damaged bytes are refused, undecodable assets are
 * logged, and unloading affects loaded objects, templates, scenes and pending async loads. Most
 * tests take a fresh world and the sample bundle from SampleBundle.Load; those that need special
 * contents build a bundle with BundleFormat.Write or BundlePacker.Pack and load it from memory.
 * Async loads finish only when the world runs a frame, so those tests call Frames before they look
 * at the result.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Tests.Content;

public sealed class AssetBundleLifetimeTests
{
    /// <summary>
    /// The meaning of the number depends on the damage: "flip" changes the byte at that index,
    /// counted from the end if negative, "cut" drops that many bytes from the end, and "keep"
    /// leaves only that many at the start. So ("flip", -1) changes the last byte, which belongs to
    /// the checksum, while ("flip", 40) changes a byte after the 28-byte header.
    /// </summary>
    [Theory]
    [InlineData("flip", 0, "not an asset bundle")]
    [InlineData("flip", 4, "format version")]
    [InlineData("flip", 24, "its header gives")]
    [InlineData("flip", 40, "checksum does not match")]
    [InlineData("flip", -100, "checksum does not match")]
    [InlineData("flip", -1, "checksum does not match")]
    [InlineData("cut", 10, "truncated")]
    [InlineData("keep", 20, "too short")]
    [InlineData("keep", 0, "not an asset bundle")]
    public void Damaged_bundle_is_refused_with_what_is_wrong(string damage, int at, string expected)
    {
        using var test = new TestWorld();
        // Flip changes the array in place, so it needs a copy; SampleBundle.Bytes is shared with
        // other tests.
        var bytes = (byte[])SampleBundle.Bytes.Clone();
        bytes = damage switch
        {
            "flip" => Flip(bytes, at < 0 ? bytes.Length + at : at),
            "cut" => bytes[..^at],
            _ => bytes[..at],
        };

        var error = Assert.Throws<DocumentException>(() => test.World.Bundles.LoadFromMemory(bytes));

        Assert.Contains(expected, error.Message);
        Assert.Empty(test.World.Bundles.Loaded);
    }

    [Theory]
    [InlineData("length", 0x7FFFFFFF, "lies outside the bundle's data")]
    [InlineData("offset", 1_000_000, "lies outside the bundle's data")]
    [InlineData("offset", -1, "lies outside the bundle's data")]
    [InlineData("kind", 200, "unknown kind 200")]
    public void Table_that_does_not_fit_its_data_is_refused_even_with_a_valid_checksum(string field, int value, string expected)
    {
        using var test = new TestWorld();
        var bytes = BundleFormat.Write("h", Guid.NewGuid(), [("a.txt", AssetKind.Text, [1, 2, 3])]);
        // The sum is 42, the index of the entry's kind byte; its offset follows at 43 and its
        // length at 47. A change to the names "h" or "a.txt" above must be carried over here.
        const int Kind = 28 + 2 + 1 + 4 + 2 + 5; // after the header, the name "h", the count and the path "a.txt"
        if (field == "kind")
        {
            bytes[Kind] = (byte)value;
        }
        else
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(field == "offset" ? Kind + 1 : Kind + 5), value);
        }

        // The last 32 bytes are the SHA-256 of everything before them. Without computing it again,
        // each case would stop at the checksum and never reach the check of the table.
        SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32), bytes.AsSpan(bytes.Length - 32));

        var error = Assert.Throws<DocumentException>(() => test.World.Bundles.LoadFromMemory(bytes));
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void Asset_that_cannot_be_decoded_is_null_and_logged()
    {
        using var test = new TestWorld();
        // The bundle itself is valid, since the bytes are not decoded when it is written or
        // loaded; only LoadAsset meets the bad image.
        var bundle = test.World.Bundles.LoadFromMemory(
            BundleFormat.Write("broken", Guid.NewGuid(), [("art/bad.png", AssetKind.Texture, Encoding.UTF8.GetBytes("no image"))]));

        Assert.Null(bundle.LoadAsset<Texture>("bad"));
        // Single also proves that loading the bundle logged nothing.
        var line = Assert.Single(test.Log.Lines);
        Assert.Equal(LogKind.Error, line.Kind);
        Assert.Contains("'art/bad.png' of the asset bundle 'broken' cannot be loaded", line.Text);
    }

    [Fact]
    public void Async_load_is_done_in_the_next_frame_with_the_asset()
    {
        var (test, bundle) = SampleBundle.Load();
        // The deconstruction above cannot carry a using itself, so this variable disposes the
        // world when the test ends.
        using var _ = test;
        var found = bundle.LoadAssetAsync<Texture>("icon");
        var missing = bundle.LoadAssetAsync<Texture>("nothing");
        object? completedWith = null;
        // The handler is added before the frame runs, and it receives the base operation type,
        // hence the cast.
        found.Completed += op => completedWith = ((AssetLoadOperation)op).Asset;

        Assert.False(found.IsDone);
        test.Frames(1);

        Assert.True(found.IsDone);
        // The async and the direct load must share one object, not decode the image twice.
        Assert.Same(bundle.LoadAsset<Texture>("icon"), found.Asset);
        Assert.Same(found.Asset, completedWith);
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void Async_load_of_a_bundle_unloaded_before_it_ran_ends_without_an_asset()
    {
        var (test, bundle) = SampleBundle.Load();
        using var _ = test;
        var request = bundle.LoadAssetAsync<Texture>("icon");

        bundle.Unload(true);
        test.Frames(1);

        // The request must still finish, or code waiting for it would wait forever.
        Assert.True(request.IsDone);
        Assert.Null(request.Asset);
        Assert.Contains(test.Texts, t => t.Contains("asset bundle 'sample' was unloaded first"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_ends_the_bundle_and_disposes_loaded_objects_only_when_asked(bool unloadLoadedObjects)
    {
        var (test, bundle) = SampleBundle.Load();
        using var _ = test;
        // Loaded before the unload, so that there is an object to dispose or to keep.
        var texture = bundle.LoadAsset<Texture>("icon")!;

        bundle.Unload(unloadLoadedObjects);

        Assert.Equal(unloadLoadedObjects, texture.IsDisposed);
        Assert.False(bundle.IsLoaded);
        Assert.Empty(test.World.Bundles.Loaded);
        var error = Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset<Texture>("icon"));
        Assert.Contains("'sample' has been unloaded", error.Message);
        Assert.False(test.World.Scenes.CanLoad("Arena"));
        // Loading the scene does not throw: the failure is in the returned operation's Error.
        Assert.NotNull(test.World.Scenes.Load("Arena").Error);
    }

    [Fact]
    public void Template_still_clones_after_an_unload_that_keeps_loaded_objects()
    {
        var (test, bundle) = SampleBundle.Load();
        using var _ = test;
        var template = bundle.LoadAsset<ObjectTemplate>("Badge")!;
        var icon = test.World.Clone(template).GetComponent<Badge>()!.Icon;

        bundle.Unload(false);

        Assert.Same(icon, test.World.Clone(template).GetComponent<Badge>()!.Icon);
        bundle.Unload(true); // a second unload changes nothing
        // The first unload kept the icon, so the later Unload(true) must not dispose it under the
        // clones that use it.
        Assert.False(icon!.IsDisposed);
    }

    [Fact]
    public void Template_of_a_bundle_unloaded_with_its_objects_no_longer_clones()
    {
        var (test, bundle) = SampleBundle.Load();
        using var _ = test;
        var template = bundle.LoadAsset<ObjectTemplate>("Badge")!;

        bundle.Unload(true);

        var error = Assert.Throws<DocumentException>(() => test.World.Clone(template));
        Assert.Contains("asset bundle 'sample' has been unloaded", error.Message);
    }

    [Fact]
    public void Unload_all_unloads_every_bundle()
    {
        var (test, first) = SampleBundle.Load();
        using var _ = test;
        // Needs a name of its own, because a second bundle with a loaded name is refused.
        var second = test.World.Bundles.LoadFromMemory(SampleBundle.Pack("second"));
        var texture = second.LoadAsset<Texture>("icon")!;

        test.World.Bundles.UnloadAll(true);

        Assert.Empty(test.World.Bundles.Loaded);
        Assert.False(first.IsLoaded || second.IsLoaded);
        Assert.True(texture.IsDisposed);
    }

    [Fact]
    public void Registered_audio_decoder_gets_the_stored_bytes_and_its_clip_is_disposed_on_unload()
    {
        var (test, bundle) = SampleBundle.Load();
        using var _ = test;
        // Must be registered before "music" is first loaded. The sample's file holds just the four
        // bytes "OggS", which the default decoder cannot turn into a clip.
        test.World.Bundles.Decoders.Register(AssetKind.Audio, a => new FakeClip(a.Name, a.Bytes.ToArray()));

        var clip = bundle.LoadAsset<FakeClip>("music");
        bundle.Unload(true);

        Assert.Equal(("music", "OggS"), (clip?.Name, Encoding.ASCII.GetString(clip!.Bytes)));
        Assert.True(clip.IsDisposed);
    }

    [Fact]
    public void Audio_assets_decode_into_clips_by_default()
    {
        using var test = new TestWorld();
        using var folder = new TempFolder().Write("beep.wav", Tests.Audio.WavBytes.Pcm(1, 8000, 16, new int[800]));
        var bundle = test.World.Bundles.LoadFromMemory(BundlePacker.Pack(folder.Path, "sounds"));

        var clip = bundle.LoadAsset<AudioClip>("beep");

        Assert.NotNull(clip);
        // 800 samples at 8000 a second last 800 / 8000 = 0.1 seconds, compared to 3 decimals.
        Assert.Equal(0.1f, clip.Length, 3);
    }

    /// <summary>
    /// XOR with a value other than zero is certain to change the byte. The caller's own array is
    /// changed and returned.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        bytes[at] ^= 0x5A;
        return bytes;
    }

    /// <summary>
    /// Stands in for a decoded clip: it keeps the bytes the decoder was given and records whether
    /// the unload disposed it.
    /// </summary>
    private sealed record FakeClip(string Name, byte[] Bytes) : IDisposable
    {
        public bool IsDisposed { get; private set; }

        public void Dispose() => IsDisposed = true;
    }
}
