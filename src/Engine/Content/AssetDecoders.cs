using StbImageSharp;

namespace Engine;

/// <summary>
/// Turns the stored bytes of a bundle asset into the object that loading it returns, one decoder per
/// <see cref="AssetKind"/>. Built in: text and bytes (<see cref="TextData"/>), textures (PNG or JPEG into a
/// <see cref="Engine.Texture"/>), object templates (<see cref="ObjectTemplate"/>, whose assets resolve
/// through the bundle), scenes (<see cref="SceneDocument"/>) and audio clips (WAV or OGG into an
/// <see cref="AudioClip"/>).
/// A decoder runs on the main thread, once per asset and bundle: the bundle keeps what it returns.
/// </summary>
public sealed class AssetDecoders
{
    private readonly Dictionary<AssetKind, (Type Result, Func<StoredAsset, object?> Decode)> decoders = new();

    public AssetDecoders()
    {
        // Copied, so that a text kept after its bundle is unloaded does not keep the whole bundle in memory.
        Register(AssetKind.Text, static a => new TextData(a.Name, a.Bytes.ToArray()));
        Register(AssetKind.Bytes, static a => new TextData(a.Name, a.Bytes.ToArray()));
        Register(AssetKind.Texture, static a => DecodeTexture(a.Path, a.Name, a.Bytes));
        Register(AssetKind.Audio, static a => AudioClip.Decode(a.Bytes.Span, a.Name, $"{a.Bundle.Name}/{a.Path}"));
        Register(AssetKind.Template, static a => new ObjectTemplate(a.Name, ParseDocument(a), a.Bundle));
        Register(AssetKind.Scene, ParseDocument);
    }

    /// <summary>Sets the decoder of a kind (replacing the one there was); <typeparamref name="T"/> is the type
    /// that loads of that kind answer to.</summary>
    public void Register<T>(AssetKind kind, Func<StoredAsset, T?> decode)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(decode);
        decoders[kind] = (typeof(T), a => decode(a));
    }

    /// <summary>The type a kind loads as, or null when no decoder for it is registered.</summary>
    public Type? ResultType(AssetKind kind) => decoders.TryGetValue(kind, out var d) ? d.Result : null;

    internal object? Decode(AssetKind kind, StoredAsset asset) =>
        decoders.TryGetValue(kind, out var d)
            ? d.Decode(asset)
            : throw new InvalidOperationException($"no decoder for {kind} assets is registered");

    /// <summary>Decodes PNG or JPEG bytes into a texture (row 0 the bottom row, as everywhere), checked first
    /// as every picture is (<see cref="PictureCheck"/>: bytes, pixels and picture data within bounds).</summary>
    internal static Texture DecodeTexture(string path, string name, ReadOnlyMemory<byte> bytes)
    {
        ImageResult image;
        try
        {
            image = PictureFile.Decode(bytes);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new DocumentException($"'{LogText.Escape(path)}' is not a readable PNG or JPEG image: {e.Message}", e);
        }

        var texture = new Texture(image.Width, image.Height, name);
        texture.LoadRawBytesTopRowFirst(image.Data);
        texture.Apply();
        return texture;
    }

    private static SceneDocument ParseDocument(StoredAsset asset) =>
        SceneDocument.Parse(new TextData(asset.Name, asset.Bytes).Text, $"{asset.Bundle.Name}/{asset.Path}");
}
