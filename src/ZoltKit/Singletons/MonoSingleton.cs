using Engine;

namespace ZoltKit;

/// <summary>
/// Base of a component with one instance: <see cref="Instance"/> finds it in the loaded scenes or makes a scene
/// object named after T for it, and the instance's object is kept across scene loads. A second component of
/// T that is created while one is recorded destroys its own object. Main thread only.
/// </summary>
public abstract class MonoSingleton<T> : Component
    where T : MonoSingleton<T>
{
    /// <summary>The recorded instance of T (process-wide, one per T).</summary>
    protected static T? mInstance;

    protected MonoSingleton()
    {
    }

    /// <summary>
    /// The component of T in the loaded scenes, recorded anew on every read. With two or more it logs an error
    /// and returns the first; with none it makes a new scene object named after T with a T component on it.
    /// Every read searches the scenes: a caller that reads often keeps the result.
    /// </summary>
    public static T Instance
    {
        get
        {
            var world = World.Current;
            var found = world.FindComponents<T>();
            mInstance = found.Length > 0 ? found[0] : null;
            if (found.Length > 1)
            {
                world.Log.Error("[MonoSingleton] There shouldn't be more than one singleton!");
                return mInstance!;
            }

            if (mInstance is null)
            {
                // The creation hook runs inside the addition: it records the component and keeps its object.
                mInstance = (T)world.CreateObject(typeof(T).Name).AddComponent(typeof(T));
            }

            return mInstance;
        }
    }

    /// <summary>Destroys this component's object; its destruction then forgets the instance.</summary>
    public virtual void Dispose() => World.Destroy(SceneObject);

    /// <summary>Records this component and keeps its object across scene loads when no live instance is
    /// recorded; destroys its own object when another one is.</summary>
    protected override void OnCreate()
    {
        if (mInstance is null || mInstance.SceneObject.IsDestroyed)
        {
            mInstance = (T)this;
            World.KeepAcrossLoads(SceneObject);
        }
        else if (mInstance != this)
        {
            World.Destroy(SceneObject);
        }
    }

    /// <summary>Destroys the recorded instance's object and forgets it.</summary>
    protected override void OnQuit()
    {
        if (mInstance is not null)
        {
            World.Destroy(mInstance.SceneObject);
            mInstance = null;
        }
    }

    /// <summary>Forgets the recorded instance, whichever component of T is destroyed.</summary>
    protected override void OnDestroyed() => mInstance = null;
}
