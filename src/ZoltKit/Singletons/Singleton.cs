namespace ZoltKit;

/// <summary>
/// Base of a plain class with one instance per process, made on the first read of <see cref="Instance"/>
/// through T's non-public parameterless constructor (<see cref="SingletonCreator"/>), under a lock, so that
/// threads reading it at once get the same one.
/// </summary>
public abstract class Singleton<T>
    where T : Singleton<T>
{
    /// <summary>The instance of T (process-wide, one per T); empty until the first read of <see cref="Instance"/>
    /// and after <see cref="Dispose"/>.</summary>
    protected static T? mInstance;

    private static readonly object mLock = new();

    protected Singleton()
    {
    }

    /// <summary>The instance, made under the lock when there is none. A failing creation leaves none, and the
    /// next read tries again.</summary>
    public static T Instance
    {
        get
        {
            lock (mLock)
            {
                mInstance ??= SingletonCreator.CreateSingleton<T>();
                return mInstance;
            }
        }
    }

    /// <summary>Forgets the instance (without the lock); the next read of <see cref="Instance"/> makes a new one.</summary>
    public virtual void Dispose() => mInstance = null;

    /// <summary>Does nothing; nothing calls it.</summary>
    public virtual void OnSingletonInit()
    {
    }
}
