using System.Numerics;
using Engine;

namespace ZoltKit;

/// <summary>
/// The registry of open panels, at most one per panel class, keyed by the class's short name (which is also the
/// name of its template and of its instance). Panels are made from their templates through <see cref="ResKit"/>
/// and placed under the layer of their level on <see cref="ZoltKitUIRoot"/>. An entry whose panel has gone
/// (it ended with its scene) counts as not registered and is dropped when met. Main thread only.
/// </summary>
public static class UIManager
{
    /// <summary>The registry (process-wide; tests empty it through <see cref="ProcessState.ResetForTests"/>).</summary>
    private static readonly Dictionary<string, UIPanel> panels = new();

    private static World World => World.Current;

    /// <summary>The registered panel, or makes it from its template: placed under the layer of
    /// <paramref name="canvasLevel"/>, opened (<c>OnOpen</c>, <c>OnShow</c>) and then initialised with
    /// <paramref name="uiData"/> (<c>OnInit</c>). A registered panel is only shown again. Null when the template
    /// is missing or carries no <typeparamref name="T"/>.</summary>
    public static T? OpenPanel<T>(UILevel canvasLevel = UILevel.Common, bool isUseAnimation = false, IUIData? uiData = null)
        where T : UIPanel
    {
        string key = typeof(T).Name;
        var log = World.Log;
        if (TryGetLive(key, out var registered))
        {
            log.Info("要打开的面板已经存在:" + key);
            registered.Show(isUseAnimation, null);
            return registered as T;
        }

        var template = ResKit.Load<ObjectTemplate>(key);
        log.Info("panels长度:" + panels.Count);
        if (template is null)
        {
            log.Error("Failed to load UIPanel prefab named: " + key);
            return null;
        }

        var panel = MakePanel<T>(template, key, canvasLevel);
        if (panel is null)
        {
            return null;
        }

        panels.Add(key, panel);
        panel.Open(isUseAnimation, null, null);
        panel.Init(uiData);
        return panel;
    }

    /// <summary>Returns at once. A registered panel is shown without animation (<paramref name="onOpened"/> is
    /// not called); otherwise, once the template has loaded, the panel is made, initialised and opened, and
    /// <paramref name="onOpened"/> runs at the end of an animated show. A missing template opens nothing.</summary>
    public static void OpenPanelAsync<T>(bool isUserAnimation = false, UILevel canvasLevel = UILevel.Common, Action? onOpened = null, IUIData? uiData = null)
        where T : UIPanel
    {
        string key = typeof(T).Name;
        if (TryGetLive(key, out var registered))
        {
            registered.Show(false, onOpened);
            return;
        }

        ResKit.LoadAsync<ObjectTemplate>(key, template =>
        {
            if (TryGetLive(key, out var first))
            {
                // Another open of the same class finished first: keep that one, as if this open had come later,
                // rather than make a second instance that the registry would lose.
                World.Log.Warning("Panel " + key + " was opened twice at once; the second open shows the first one.");
                first.Show(false, onOpened);
                return;
            }

            var panel = MakePanel<T>(template, key, canvasLevel);
            if (panel is null)
            {
                return;
            }

            panels[key] = panel;
            panel.Init(uiData);
            panel.Open(isUserAnimation, onOpened, null);
        });
    }

    /// <summary>The registered panel as <typeparamref name="T"/>; null (with a warning) when none is registered,
    /// and null without one when the registered panel is of another class with the same short name.</summary>
    public static T? GetPanel<T>()
        where T : UIPanel
    {
        string key = typeof(T).Name;
        if (!TryGetLive(key, out var panel))
        {
            World.Log.Warning("Panel " + key + " is not currently loaded.");
            return null;
        }

        return panel as T;
    }

    public static void ShowPanel<T>(bool isUseAnimation = false)
        where T : UIPanel
    {
        string key = typeof(T).Name;
        if (TryGetLive(key, out var panel))
        {
            panel.Show(isUseAnimation, null);
        }
        else
        {
            World.Log.Warning("Panel " + key + " not loaded.");
        }
    }

    public static void HidePanel<T>()
        where T : UIPanel => HidePanel(typeof(T).Name, false);

    public static void HidePanel(string str, bool isUseAnimation)
    {
        if (TryGetLive(str, out var panel))
        {
            panel.Hide(isUseAnimation, null);
        }
    }

    public static void ClosePanel<T>(bool isUseAnimation = false, Action? ac = null)
        where T : UIPanel => GetPanel<T>()?.Close(isUseAnimation, ac);

    public static void ClosePanel<T>(T t)
        where T : UIPanel => ClosePanel(t.SceneObject.Name);

    /// <summary>Destroys the registered panel's object and removes its entry; no hook runs here.</summary>
    public static void ClosePanel(string str)
    {
        if (panels.Remove(str, out var panel) && !panel.IsDestroyed)
        {
            World.Destroy(panel.SceneObject);
        }
    }

    /// <summary>Closes every registered panel without animation (<c>OnClose</c>, destroyed), then empties the
    /// registry; panels that a hook closed meanwhile are passed over.</summary>
    public static void CloseAllPanels()
    {
        var keys = panels.Keys.ToList();
        foreach (string key in keys)
        {
            if (TryGetLive(key, out var panel))
            {
                panel.Close(false, null);
            }
        }

        keys.Clear();
        panels.Clear();
    }

    /// <summary>Hides every registered panel without animation; the registry stays.</summary>
    public static void HideAllPanels()
    {
        foreach (var (key, panel) in panels.ToArray())
        {
            // A hook may have closed a panel of the walk meanwhile.
            if (panels.TryGetValue(key, out var still) && still == panel && !panel.IsDestroyed)
            {
                panel.Hide(false, null);
            }
        }
    }

    internal static void ResetForTests() => panels.Clear();

    /// <summary>Clones the template and sets the instance up: named after the template, deactivated, placed
    /// under the layer of <paramref name="canvasLevel"/>, at scale 0, stretched over its layer when its anchors
    /// touch a corner. An instance without <typeparamref name="T"/> is destroyed and gives null.</summary>
    private static T? MakePanel<T>(ObjectTemplate template, string key, UILevel canvasLevel)
        where T : UIPanel
    {
        var log = World.Log;
        var instance = World.Clone(template);
        instance.Name = instance.Name.Replace("(Clone)", "").Replace("(clone)", "");
        var panel = instance.GetComponent<T>();
        if (panel is null)
        {
            log.Error("UIPanel component not found on prefab named: " + key);
            log.Warning("The instance of " + key + " without its panel component is destroyed.");
            World.Destroy(instance);
            return null;
        }

        instance.SetActive(false);
        instance.Transform.SetParent(ZoltKitUIRoot.Instance?.GetParent(canvasLevel), keepWorldPlacement: true);
        instance.Transform.LocalScale = Vector3.Zero;
        if (instance.Transform is UiRect rect && (Same(rect.AnchorMin, Vector2.Zero) || Same(rect.AnchorMax, Vector2.One)))
        {
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.OffsetMin = Vector2.Zero;
            rect.OffsetMax = Vector2.Zero;
        }

        return panel;
    }

    private static bool Same(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 9.99999944e-11f;

    private static bool TryGetLive(string key, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out UIPanel? panel)
    {
        if (panels.TryGetValue(key, out panel))
        {
            if (!panel.IsDestroyed)
            {
                return true;
            }

            panels.Remove(key);
            panel = null;
        }

        return false;
    }
}
