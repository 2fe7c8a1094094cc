using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. The world calls the hooks at fixed points of the object's life:
/// <see cref="OnCreate"/> when the object is created with its scene or the component is added (once the
/// object is active), <see cref="OnEnabled"/> each time it becomes enabled and active, <see cref="OnStart"/>
/// once before its first frame, <see cref="OnFrame"/> each frame, <see cref="OnPhysicsStep"/> each physics
/// step, <see cref="OnGuiPass"/> in each GUI pass, <see cref="OnDisabled"/> when it stops being enabled and
/// active, <see cref="OnDestroyed"/> when its object is destroyed (only when it was created) and
/// <see cref="OnQuit"/> when the application quits. A hook that throws is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    protected Component()
    {
    }

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public World World => SceneObject.World;

    public string Name => SceneObject.Name;

    /// <summary>True once this component or its object has been destroyed (at the end of the frame).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Whether the component takes part in frames; disabling it calls <see cref="OnDisabled"/>.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (!IsDestroyed && SceneObject is not null)
            {
                World.UpdateEnabledState(this);
            }
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    internal bool EnabledHookRan { get; set; }

    internal HookSet Hooks { get; set; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Starts a resumable routine on this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Routines.StopAll(this);

    /// <summary>Calls this component's own parameterless method <paramref name="methodName"/> after
    /// <paramref name="delaySeconds"/> of scaled time.</summary>
    public void CallLater(string methodName, float delaySeconds) => World.DelayedCalls.Add(this, methodName, delaySeconds);

    public void CancelCallLater(string methodName) => World.DelayedCalls.Cancel(this, methodName);

    public void CancelAllCallLater() => World.DelayedCalls.Cancel(this, null);

    public bool IsCallPending(string methodName) => World.DelayedCalls.IsPending(this, methodName);

    public override string ToString() => $"{SceneObject?.Name ?? "?"} ({GetType().Name})";

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnGuiPass()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }

    protected internal virtual void OnQuit()
    {
    }
}
