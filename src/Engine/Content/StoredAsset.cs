namespace Engine;

/// <summary>What a decoder gets: the bundle (the resolver for assets a document names), the asset's path
/// in the bundle, its name (the file name without extension) and its stored bytes.</summary>
public readonly record struct StoredAsset(AssetBundle Bundle, string Path, string Name, ReadOnlyMemory<byte> Bytes);
