namespace Engine;

/// <summary>An asset load of <see cref="AssetBundle.LoadAssetAsync(string, Type)"/>; once done,
/// <see cref="Asset"/> is the asset, or null when the bundle had none of that name and type.</summary>
public sealed class AssetLoadOperation : AsyncOperation
{
    internal AssetLoadOperation(string assetName, Type assetType)
    {
        AssetName = assetName;
        AssetType = assetType;
    }

    public string AssetName { get; }

    public Type AssetType { get; }

    public object? Asset { get; private set; }

    internal void Complete(object? asset)
    {
        Asset = asset;
        Finish();
    }
}
