namespace Engine;

/// <summary>
/// A bundle of assets loaded from the bytes of a bundle file (see <see cref="BundlePacker"/> for how one is
/// made): text, bytes, textures, audio clips, object templates and scenes. Assets are found by name, case
/// ignored: the whole path in the bundle, the path without extension, the file name or the file name without
/// extension ("ui/Icon.png", "ui/Icon", "Icon.png", "Icon"). Each asset is decoded once, when first loaded,
/// and the bundle keeps the object. Scenes are not assets: the scene loader finds them by name through
/// <see cref="World.Bundles"/>. The bundle is also the resolver of the assets that its documents name.
/// Main thread only.
/// </summary>
public sealed class AssetBundle : IAssetResolver
{
    private readonly AssetBundleRegistry registry;
    private readonly BundleEntry[] entries;
    private readonly Dictionary<BundleEntry, object> loaded = new();
    private byte[]? file;

    internal AssetBundle(AssetBundleRegistry registry, byte[] file, string name, Guid id, BundleEntry[] entries)
    {
        this.registry = registry;
        this.file = file;
        this.entries = entries;
        Name = name;
        Id = id;
    }

    /// <summary>The name the packer gave the bundle.</summary>
    public string Name { get; }

    /// <summary>The id the packer wrote, derived from the bundle's name and assets: the same content packs to
    /// the same id, different content to different ids.</summary>
    public Guid Id { get; }

    /// <summary>True until <see cref="Unload"/>.</summary>
    public bool IsLoaded => file is not null;

    /// <summary>Loads a bundle into the current world (see <see cref="AssetBundleRegistry.LoadFromMemory"/>).</summary>
    public static AssetBundle LoadFromMemory(byte[] bytes) => World.Current.Bundles.LoadFromMemory(bytes);

    /// <summary>The paths of the bundle's assets (its scenes left out), in the bundle's order.</summary>
    public string[] GetAllAssetNames() => entries.Where(e => e.Kind != AssetKind.Scene).Select(e => e.Path).ToArray();

    /// <summary>The paths of the bundle's scenes ("levels/Level1.scene.json").</summary>
    public string[] GetAllScenePaths() => entries.Where(e => e.Kind == AssetKind.Scene).Select(e => e.Path).ToArray();

    /// <summary>The names of the bundle's scenes ("Level1"), as the scene loader takes them.</summary>
    public string[] GetAllSceneNames() => entries.Where(e => e.Kind == AssetKind.Scene).Select(e => e.Name).ToArray();

    /// <summary>The asset of that name that loads as a <typeparamref name="T"/>, or null when there is none.</summary>
    public T? LoadAsset<T>(string name)
        where T : class => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name that loads as <paramref name="type"/>, or null when there is none (or
    /// it could not be decoded: that is logged).</summary>
    public object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        registry.World.Scheduler.EnsureMainThread();
        EnsureLoaded(name);
        var entry = Find(name, type, scenes: false);
        return entry is null ? null : Load(entry);
    }

    /// <summary>Loads the asset in a later frame: the request is done at the start of the next frame.</summary>
    public AssetLoadOperation LoadAssetAsync<T>(string name)
        where T : class => LoadAssetAsync(name, typeof(T));

    /// <inheritdoc cref="LoadAssetAsync{T}(string)"/>
    public AssetLoadOperation LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        registry.World.Scheduler.EnsureMainThread();
        EnsureLoaded(name);
        var request = new AssetLoadOperation(name, type);
        registry.World.Scheduler.Post(() =>
        {
            if (IsLoaded)
            {
                request.Complete(LoadAsset(name, type));
                return;
            }

            registry.World.Log.Warning($"the load of '{name}' ended without an asset: the asset bundle '{Name}' was unloaded first");
            request.Complete(null);
        });
        return request;
    }

    /// <summary>
    /// Unloads the bundle: it leaves <see cref="World.Bundles"/>, its scenes can no longer be loaded, its assets
    /// can no longer be loaded and the same bundle may be loaded again. With <paramref name="unloadLoadedObjects"/>
    /// the objects loaded from it that hold resources (textures, audio clips) are disposed as well; without,
    /// they stay usable, and templates loaded from it still find the assets already loaded.
    /// </summary>
    public void Unload(bool unloadLoadedObjects)
    {
        registry.World.Scheduler.EnsureMainThread();
        if (!IsLoaded)
        {
            return;
        }

        file = null;
        registry.Forget(this);
        if (!unloadLoadedObjects)
        {
            return;
        }

        foreach (var obj in loaded.Values)
        {
            if (obj is IDisposable disposable)
            {
                disposable.Dispose();
            }
        }

        loaded.Clear();
    }

    public override string ToString() => Name;

    /// <summary>For documents of this bundle: after an unload that kept the loaded objects, only those
    /// are found.</summary>
    object? IAssetResolver.Load(string name, Type type)
    {
        if (IsLoaded)
        {
            return LoadAsset(name, type);
        }

        var entry = Find(name, type, scenes: false);
        if (entry is not null && loaded.TryGetValue(entry, out var obj))
        {
            return obj;
        }

        throw new DocumentException($"the asset '{name}' cannot be loaded: its asset bundle '{Name}' has been unloaded");
    }

    internal bool TryGetScene(string name, out SceneDocument document)
    {
        document = null!;
        if (!IsLoaded)
        {
            return false;
        }

        var entry = Find(name, typeof(SceneDocument), scenes: true);
        if (entry is null || Load(entry) is not SceneDocument found)
        {
            return false;
        }

        document = found;
        return true;
    }

    private BundleEntry? Find(string name, Type type, bool scenes)
    {
        string query = name.Replace('\\', '/');
        BundleEntry? best = null;
        int bestScore = 0;
        foreach (var entry in entries)
        {
            if ((entry.Kind == AssetKind.Scene) != scenes)
            {
                continue;
            }

            int score = entry.Match(query);
            if (score > bestScore && registry.Decoders.ResultType(entry.Kind) is { } result && type.IsAssignableFrom(result))
            {
                best = entry;
                bestScore = score;
            }
        }

        return best;
    }

    private object? Load(BundleEntry entry)
    {
        if (loaded.TryGetValue(entry, out var obj))
        {
            return obj;
        }

        var bytes = new ReadOnlyMemory<byte>(file, entry.Offset, entry.Length);
        try
        {
            obj = registry.Decoders.Decode(entry.Kind, new StoredAsset(this, entry.Path, entry.Name, bytes));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            registry.World.Log.Error($"the asset '{LogText.Escape(entry.Path)}' of the asset bundle '{LogText.Escape(Name)}' cannot be loaded: {LogText.Escape(e.Message)}");
            return null;
        }

        if (obj is null)
        {
            registry.World.Log.Error($"the asset '{LogText.Escape(entry.Path)}' of the asset bundle '{LogText.Escape(Name)}' cannot be loaded: its decoder returned nothing");
            return null;
        }

        loaded[entry] = obj;
        return obj;
    }

    private void EnsureLoaded(string name)
    {
        if (!IsLoaded)
        {
            throw new InvalidOperationException($"the asset '{name}' cannot be loaded: the asset bundle '{Name}' has been unloaded");
        }
    }
}
