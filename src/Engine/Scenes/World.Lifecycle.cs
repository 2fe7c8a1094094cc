namespace Engine;

public sealed partial class World
{
    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name, Scenes.ActiveScene);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, keepWorldPlacement: false);
        }

        return obj;
    }

    /// <summary>Clones an object template under <paramref name="parent"/> (or as a root of the active scene);
    /// the clone's name is the template root's name with the suffix "(Clone)".</summary>
    public SceneObject Clone(ObjectTemplate template, Transform? parent = null) =>
        DocumentBuilder.BuildTemplate(this, template, parent);

    /// <summary>Destroys the object and everything below it at the end of the frame (or after a delay).</summary>
    public void Destroy(SceneObject? obj, float delaySeconds = 0) => QueueDestroy(obj, delaySeconds);

    /// <summary>Removes the component from its object at the end of the frame (or after a delay).</summary>
    public void Destroy(Component? component, float delaySeconds = 0) => QueueDestroy(component, delaySeconds);

    /// <summary>Keeps a root object (and all below it) alive across scene loads in single mode.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        if (obj.Transform.Parent is not null)
        {
            Log.Warning($"only root objects can be kept across scene loads; '{obj.Name}' is not one");
            return;
        }

        if (obj.Scene == Scenes.KeptScene)
        {
            return;
        }

        obj.Scene?.RemoveRoot(obj);
        obj.MoveToScene(Scenes.KeptScene);
        Scenes.KeptScene.AddRoot(obj);
    }

    /// <summary>The first active object with this name (or path of names from a root, separated by '/').</summary>
    public SceneObject? FindObject(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.Split('/', 2);
            foreach (var root in Scenes.SearchOrder().SelectMany(s => s.RootObjects))
            {
                if (root.Name == parts[0] && root.ActiveInHierarchy)
                {
                    var found = root.Transform.Find(parts[1]);
                    if (found is not null && found.Owner.ActiveInHierarchy)
                    {
                        return found.Owner;
                    }
                }
            }

            return null;
        }

        foreach (var scene in Scenes.SearchOrder())
        {
            foreach (var obj in scene.AllObjects())
            {
                if (obj.Name == name && obj.ActiveInHierarchy && !obj.IsBeingDestroyed)
                {
                    return obj;
                }
            }
        }

        return null;
    }

    /// <summary>The first component of the type across the loaded scenes, on an active object.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class =>
        FindComponents<T>(includeInactive).FirstOrDefault();

    public T[] FindComponents<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var scene in Scenes.SearchOrder())
        {
            foreach (var obj in scene.AllObjects())
            {
                if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy))
                {
                    continue;
                }

                foreach (var c in obj.Components)
                {
                    if (c is T match && !c.IsDestroyed)
                    {
                        found.Add(match);
                    }
                }
            }
        }

        return found.ToArray();
    }

    /// <summary>Runs the creation hook of a component of an active object, then its enabled hook.</summary>
    internal void Awaken(Component c)
    {
        if (c.Created || c.IsDestroyed)
        {
            return;
        }

        c.Created = true;
        live.Add(c);
        Safe(c, static x => x.OnCreate());
        if (c.Enabled && c.SceneObject.ActiveInHierarchy && !c.IsDestroyed)
        {
            RunEnabled(c);
        }
    }

    internal void UpdateEnabledState(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy || !c.Created)
        {
            return;
        }

        if (c.Enabled && !c.EnabledHookRan)
        {
            RunEnabled(c);
        }
        else if (!c.Enabled && c.EnabledHookRan)
        {
            c.EnabledHookRan = false;
            Safe(c, static x => x.OnDisabled());
        }
    }

    /// <summary>Runs the hooks of an object whose active-in-hierarchy state changed, and of all below it.</summary>
    internal void OnActiveChanged(SceneObject root, bool nowActive)
    {
        foreach (var obj in ObjectsSharingState(root))
        {
            foreach (var c in obj.Components.ToArray())
            {
                if (c.IsDestroyed)
                {
                    continue;
                }

                if (nowActive)
                {
                    if (!c.Created)
                    {
                        Awaken(c);
                    }
                    else if (c.Enabled && !c.EnabledHookRan)
                    {
                        RunEnabled(c);
                    }
                }
                else
                {
                    if (c.EnabledHookRan)
                    {
                        c.EnabledHookRan = false;
                        Safe(c, static x => x.OnDisabled());
                    }

                    Routines.StopAll(c);
                }
            }
        }
    }

    /// <summary>Runs the creation and enabled hooks of objects built from a document, in document order.</summary>
    internal void AwakenBuilt(IEnumerable<SceneObject> objects)
    {
        foreach (var obj in objects)
        {
            obj.UnderConstruction = false;
        }

        foreach (var obj in objects)
        {
            if (!obj.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in obj.Components.ToArray())
            {
                Awaken(c);
            }
        }
    }

    private static IEnumerable<SceneObject> ObjectsSharingState(SceneObject root)
    {
        // The root and every descendant reached through objects whose own flag is on.
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        var order = new List<SceneObject>();
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            order.Add(t.Owner);
            for (int i = t.ChildCount - 1; i >= 0; i--)
            {
                if (t.GetChild(i).Owner.ActiveSelf)
                {
                    stack.Push(t.GetChild(i));
                }
            }
        }

        return order;
    }

    private void RunEnabled(Component c)
    {
        c.EnabledHookRan = true;
        Safe(c, static x => x.OnEnabled());
        if (!c.Started && !c.IsDestroyed)
        {
            pendingStart.Add(c);
        }
    }

    private void QueueDestroy(object? target, float delaySeconds)
    {
        if (target is null)
        {
            return;
        }

        if (delaySeconds > 0)
        {
            delayedDestroys.Add((target, Time.SinceStart + delaySeconds));
            return;
        }

        if (target is SceneObject obj)
        {
            if (obj.IsDestroyed || obj.IsBeingDestroyed)
            {
                return;
            }

            obj.IsBeingDestroyed = true;
        }

        pendingDestroys.Add(target);
        if (!inFrame)
        {
            // Outside a frame (start-up, a test) there is no end of frame to wait for.
            CarryOutDestruction();
        }
    }

    internal void CarryOutDestruction()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].Due <= Time.SinceStart)
            {
                var target = delayedDestroys[i].Target;
                delayedDestroys.RemoveAt(i);
                QueueDestroyNow(target);
            }
        }

        // Destroyed hooks may destroy more: keep going until nothing is left.
        while (pendingDestroys.Count > 0)
        {
            var batch = pendingDestroys.ToArray();
            pendingDestroys.Clear();
            foreach (var target in batch)
            {
                if (target is SceneObject obj)
                {
                    DestroyNow(obj);
                }
                else if (target is Component c)
                {
                    DestroyNow(c);
                }
            }
        }
    }

    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        obj.IsBeingDestroyed = true;
        var subtree = obj.Transform.SelfAndDescendants().Select(t => t.Owner).ToArray();
        foreach (var o in subtree)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.EnabledHookRan)
                {
                    c.EnabledHookRan = false;
                    Safe(c, static x => x.OnDisabled());
                }
            }
        }

        foreach (var o in subtree)
        {
            foreach (var c in o.Components.ToArray())
            {
                EndComponent(c);
            }
        }

        obj.Transform.DetachForDestroy();
        foreach (var o in subtree)
        {
            o.IsDestroyed = true;
            o.ForgetScene();
        }

        foreach (var o in subtree)
        {
            o.RaiseDestroyed();
        }
    }

    private void QueueDestroyNow(object target)
    {
        if (target is SceneObject obj && !obj.IsDestroyed)
        {
            obj.IsBeingDestroyed = true;
        }

        pendingDestroys.Add(target);
    }

    private void DestroyNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (c.EnabledHookRan)
        {
            c.EnabledHookRan = false;
            Safe(c, static x => x.OnDisabled());
        }

        EndComponent(c);
        c.SceneObject.RemoveComponent(c);
    }

    private void EndComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        Routines.StopAll(c);
        DelayedCalls.Cancel(c, null);
        if (c.Created)
        {
            Safe(c, static x => x.OnDestroyed());
        }

        c.IsDestroyed = true;
        live.Remove(c);
    }
}
