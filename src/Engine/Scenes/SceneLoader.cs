namespace Engine;

/// <summary>
/// Loads scenes by name from the registered sources (built-in documents first, then the other sources in
/// the order they were added). A load asked for during a frame is carried out at the end of that frame; one
/// asked for outside a frame is carried out at once. In single mode the loaded scenes end first, root object
/// by root object in order, each subtree with its disabled hooks and then its destroyed hooks; then the new
/// scene's objects are created and their creation and enabled hooks run in document order; they start
/// before the next frame hooks.
/// Objects kept across loads live in a scene of their own that no load ends.
/// </summary>
public sealed class SceneLoader
{
    private readonly World world;
    private readonly List<Scene> loaded = new();
    private readonly Dictionary<string, (SceneDocument Document, IAssetResolver? Assets)> builtIn = new();
    private readonly Dictionary<string, Action<Scene>> builders = new();
    private readonly List<ISceneSource> sources = new();
    private readonly List<SceneLoadOperation> pending = new();

    internal SceneLoader(World world)
    {
        this.world = world;
        KeptScene = new Scene("KeptAcrossLoads");
        var first = new Scene("Untitled");
        loaded.Add(first);
        ActiveScene = first;
    }

    /// <summary>The scene new objects are created in.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>The loaded scenes in load order (the scene of kept objects is not among them).</summary>
    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>The scene that holds objects kept across scene loads.</summary>
    public Scene KeptScene { get; }

    /// <summary>Raised on the main thread for every load carried out, loaded or failed (its
    /// <see cref="SceneLoadOperation.Error"/> says which), after the operation's own completion handlers. A caller
    /// that asks for a load through a facade without a result learns of its outcome here.</summary>
    public event Action<SceneLoadOperation>? LoadCarriedOut;

    /// <summary>Makes a scene document loadable by name.</summary>
    public void RegisterBuiltIn(string name, SceneDocument document, IAssetResolver? assets = null) =>
        builtIn[name] = (document, assets);

    /// <summary>Makes a scene built by code loadable by name (for hosts and tests).</summary>
    public void RegisterBuiltIn(string name, Action<Scene> build) => builders[name] = build;

    public void AddSource(ISceneSource source)
    {
        if (!sources.Contains(source))
        {
            sources.Add(source);
        }
    }

    public void RemoveSource(ISceneSource source) => sources.Remove(source);

    /// <summary>Whether a scene of that name can be loaded now.</summary>
    public bool CanLoad(string name) => builders.ContainsKey(name) || builtIn.ContainsKey(name) ||
                                        sources.Any(s => s.TryFindScene(name, out _, out _));

    /// <summary>Loads a scene by name (see the type's documentation for when it takes effect).</summary>
    public SceneLoadOperation Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneLoadOperation(name, mode);
        pending.Add(op);
        if (!world.IsInFrame)
        {
            CarryOutPendingLoads();
        }

        return op;
    }

    /// <summary>Loads a scene by name; the operation is done at the end of the frame that carries it out.</summary>
    public SceneLoadOperation LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneLoadOperation(name, mode);
        pending.Add(op);
        return op;
    }

    public void SetActive(Scene scene)
    {
        if (!loaded.Contains(scene))
        {
            throw new InvalidOperationException($"scene '{scene.Name}' is not loaded");
        }

        ActiveScene = scene;
    }

    public Scene? GetByName(string name) => loaded.FirstOrDefault(s => s.Name == name);

    /// <summary>Ends an additively loaded scene and its objects.</summary>
    public void Unload(Scene scene)
    {
        if (!loaded.Remove(scene))
        {
            return;
        }

        EndScene(scene);
        if (ActiveScene == scene)
        {
            ActiveScene = loaded.FirstOrDefault() ?? NewEmptyScene();
        }
    }

    /// <summary>Loaded scenes, then the scene of kept objects: the order lookups search in.</summary>
    internal IEnumerable<Scene> SearchOrder()
    {
        foreach (var s in loaded.ToArray())
        {
            yield return s;
        }

        yield return KeptScene;
    }

    internal void CarryOutPendingLoads()
    {
        while (pending.Count > 0)
        {
            var op = pending[0];
            pending.RemoveAt(0);
            CarryOut(op);
        }
    }

    private void CarryOut(SceneLoadOperation op)
    {
        SceneDocument? document = null;
        IAssetResolver? assets = null;
        builders.TryGetValue(op.SceneName, out var build);
        if (build is null && builtIn.TryGetValue(op.SceneName, out var entry))
        {
            (document, assets) = entry;
        }

        if (build is null && document is null)
        {
            foreach (var source in sources)
            {
                if (source.TryFindScene(op.SceneName, out var found, out var foundAssets))
                {
                    document = found;
                    assets = foundAssets;
                    break;
                }
            }
        }

        if (build is null && document is null)
        {
            op.Error = $"Scene '{op.SceneName}' couldn't be loaded because it is neither built in nor in a loaded asset bundle.";
            world.Log.Error(op.Error);
            Finish(op);
            return;
        }

        if (op.Mode == SceneLoadMode.Single)
        {
            foreach (var old in loaded.ToArray())
            {
                loaded.Remove(old);
                EndScene(old);
            }
        }

        var scene = new Scene(op.SceneName);
        loaded.Add(scene);
        if (op.Mode == SceneLoadMode.Single)
        {
            ActiveScene = scene;
        }

        try
        {
            if (build is not null)
            {
                var previous = ActiveScene;
                ActiveScene = scene;
                try
                {
                    build(scene);
                }
                finally
                {
                    ActiveScene = op.Mode == SceneLoadMode.Single ? scene : previous;
                }
            }
            else
            {
                DocumentBuilder.BuildScene(world, document!, scene, assets);
            }
        }
        catch (Exception e)
        {
            op.Error = $"Scene '{op.SceneName}' failed to load: {e.Message}";
            world.Log.Error(op.Error);
        }

        op.Scene = scene;
        Finish(op);
    }

    private void Finish(SceneLoadOperation op)
    {
        op.Complete();
        LoadCarriedOut?.Invoke(op);
    }

    private void EndScene(Scene scene)
    {
        foreach (var root in scene.RootObjects.ToArray())
        {
            world.DestroyNow(root);
        }

        scene.IsLoaded = false;
    }

    private Scene NewEmptyScene()
    {
        var scene = new Scene("Untitled");
        loaded.Add(scene);
        return scene;
    }
}
