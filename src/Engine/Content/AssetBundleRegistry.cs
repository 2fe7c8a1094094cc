namespace Engine;

/// <summary>
/// The asset bundles loaded in a world (<see cref="World.Bundles"/>), in load order. It is a scene source of
/// the world's scene loader, so that <c>world.Scenes.Load(name)</c> finds a scene of a loaded bundle by its
/// name (the first loaded bundle that has it wins). Main thread only.
/// </summary>
public sealed class AssetBundleRegistry : ISceneSource
{
    private readonly List<AssetBundle> loaded = new();

    internal AssetBundleRegistry(World world)
    {
        World = world;
        world.Scenes.AddSource(this);
    }

    /// <summary>The decoders that turn stored bytes into loaded assets, for every bundle of the world.</summary>
    public AssetDecoders Decoders { get; } = new();

    public IReadOnlyList<AssetBundle> Loaded => loaded;

    internal World World { get; }

    /// <summary>
    /// Loads a bundle from the bytes of a bundle file (copied: later changes to the array do not reach the
    /// bundle). Throws a <see cref="DocumentException"/> when the bytes are not a bundle, of another format
    /// version, truncated or damaged, and when a bundle with the same id or the same name is loaded already.
    /// </summary>
    public AssetBundle LoadFromMemory(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        World.Scheduler.EnsureMainThread();
        var file = (byte[])bytes.Clone();
        var (name, id, entries) = BundleFormat.Read(file);
        foreach (var other in loaded)
        {
            if (other.Id == id)
            {
                throw new DocumentException($"the asset bundle '{name}' cannot be loaded because it is loaded already (id {id}); unload it first");
            }

            if (other.Name == name)
            {
                throw new DocumentException($"the asset bundle '{name}' (id {id}) cannot be loaded because another bundle of that name is loaded (id {other.Id}); unload it first");
            }
        }

        var bundle = new AssetBundle(this, file, name, id, entries);
        loaded.Add(bundle);
        return bundle;
    }

    /// <summary>Unloads every loaded bundle (see <see cref="AssetBundle.Unload"/>).</summary>
    public void UnloadAll(bool unloadLoadedObjects)
    {
        foreach (var bundle in loaded.ToArray())
        {
            bundle.Unload(unloadLoadedObjects);
        }
    }

    bool ISceneSource.TryFindScene(string name, out SceneDocument document, out IAssetResolver? assets)
    {
        foreach (var bundle in loaded)
        {
            if (bundle.TryGetScene(name, out document))
            {
                assets = bundle;
                return true;
            }
        }

        document = null!;
        assets = null;
        return false;
    }

    internal void Forget(AssetBundle bundle) => loaded.Remove(bundle);
}
