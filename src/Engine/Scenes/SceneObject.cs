namespace Engine;

/// <summary>
/// A named object in a scene: a placement in the object tree (<see cref="Transform"/>), an own active flag,
/// a rendering layer and a list of components. A new object is created active, as a root of the world's
/// active scene. Destruction (<see cref="World.Destroy(SceneObject, float)"/>) takes effect at the end of the
/// frame; afterwards <see cref="IsDestroyed"/> is true and calls into the object stay safe.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public SceneObject(string name = "New Object")
        : this(World.Current, name, World.Current.Scenes.ActiveScene)
    {
    }

    internal SceneObject(World world, string name, Scene? scene, bool asRoot = true)
    {
        World = world;
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        if (asRoot)
        {
            scene?.AddRoot(this);
        }
    }

    public World World { get; }

    public string Name { get; set; }

    public Transform Transform { get; private set; }

    /// <summary>The scene the object belongs to (the root's scene); null once destroyed.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Rendering layer number (0 to 31).</summary>
    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Transform.Parent?.Owner.ActiveInHierarchy ?? true);

    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Raised once when the object is destroyed (also as part of a destroyed parent or an ended scene), after its
    /// components' destroyed hooks, whether or not the object was ever active: a component's own destroyed hook
    /// runs only when its creation hook ran, this runs for every object. A handler that throws is logged.
    /// </summary>
    public event Action<SceneObject>? Destroyed;

    /// <summary>True from the call to destroy until the end of the frame that carries it out.</summary>
    public bool IsBeingDestroyed { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    /// <summary>True while a document or template is being built: hooks wait until all fields are set.</summary>
    internal bool UnderConstruction { get; set; }

    internal void RaiseDestroyed()
    {
        var handlers = Destroyed;
        Destroyed = null;
        if (handlers is null)
        {
            return;
        }

        foreach (var handler in handlers.GetInvocationList().Cast<Action<SceneObject>>())
        {
            try
            {
                handler(this);
            }
            catch (Exception e)
            {
                World.Log.Exception(e);
            }
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        bool was = ActiveInHierarchy;
        activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>Adds a component; its creation hook runs inside this call when the object is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be created", nameof(type));
        }

        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
                                    ?? throw new InvalidOperationException($"cannot create '{type.FullName}'"));
        return AddComponent(component);
    }

    /// <summary>The first component of type <typeparamref name="T"/> or derived from it, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T match && !c.IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public T[] GetComponents<T>() where T : class =>
        components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    /// <summary>Components of type <typeparamref name="T"/> on this object and below it, parents first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        Transform.SelfAndDescendants()
            .Where(t => includeInactive || t.Owner.ActiveInHierarchy)
            .SelectMany(t => t.Owner.GetComponents<T>())
            .ToArray();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    internal Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to the destroyed object '{Name}'");
        }

        component.SceneObject = this;
        component.Hooks = HookSets.Of(component.GetType());
        components.Add(component);
        if (!UnderConstruction && ActiveInHierarchy)
        {
            World.Awaken(component);
        }

        return component;
    }

    internal void RemoveComponent(Component component) => components.Remove(component);

    /// <summary>Replaces the placement with a subclass (a UI rect) keeping parent, children and placement.</summary>
    internal void ReplaceTransform(Transform replacement)
    {
        replacement.CopyPlacementFrom(Transform);
        replacement.AdoptChildrenOf(Transform);
        Transform = replacement;
    }

    internal void MoveToScene(Scene? scene)
    {
        foreach (var t in Transform.SelfAndDescendants())
        {
            t.Owner.Scene = scene;
        }
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive || UnderConstruction)
        {
            return;
        }

        World.OnActiveChanged(this, now);
    }

    internal void ForgetScene() => Scene = null;
}
