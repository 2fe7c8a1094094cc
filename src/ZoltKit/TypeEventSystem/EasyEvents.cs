using System.Runtime.CompilerServices;

namespace ZoltKit;

/// <summary>
/// A registry of events: one instance of each event class (such as <c>EasyEvent&lt;BosterGame&gt;</c>),
/// made on the first request and kept for the life of the registry. Main thread only, no locks.
/// </summary>
public class EasyEvents
{
    /// <summary>
    /// A second process-wide registry, reached only through the static <see cref="Get{T}"/> and
    /// <see cref="Register{T}"/>; it is not the registry of <see cref="TypeEventSystem.Global"/>.
    /// Lives for the process; tests empty it through <see cref="ProcessState.ResetForTests"/>.
    /// </summary>
    private static readonly EasyEvents mGlobalEvents = new();

    /// <summary>Event class (by its <see cref="EventClassKey{T}"/>) to this registry's one instance of it.</summary>
    private IEasyEvent?[] mTypeEvents = new IEasyEvent?[16];

    /// <summary><see cref="GetEvent{T}"/> on the separate process-wide registry.</summary>
    public static T? Get<T>()
        where T : class, IEasyEvent => mGlobalEvents.GetEvent<T>();

    /// <summary><see cref="AddEvent{T}"/> on the separate process-wide registry.</summary>
    public static void Register<T>()
        where T : class, IEasyEvent, new() => mGlobalEvents.AddEvent<T>();

    /// <summary>This registry's instance of <typeparamref name="T"/>, made on the first request.</summary>
    public T GetOrAddEvent<T>()
        where T : class, IEasyEvent, new()
    {
        var found = GetEvent<T>();
        if (found is not null)
        {
            return found;
        }

        var made = new T();
        Store(EventClassKey<T>.Value, made);
        return made;
    }

    /// <summary>The instance of <typeparamref name="T"/> when present; never makes one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? GetEvent<T>()
        where T : class, IEasyEvent
    {
        int key = EventClassKey<T>.Value;
        var events = mTypeEvents;

        // Only an instance of T is ever stored under T's key.
        return (uint)key < (uint)events.Length ? Unsafe.As<T?>(events[key]) : null;
    }

    /// <summary>Makes the instance of <typeparamref name="T"/> and adds it; fails when one is present.</summary>
    public void AddEvent<T>()
        where T : class, IEasyEvent, new()
    {
        if (GetEvent<T>() is not null)
        {
            throw new ArgumentException($"An item with the same key has already been added. Key: {typeof(T)}");
        }

        Store(EventClassKey<T>.Value, new T());
    }

    internal static void ResetGlobalForTests() => mGlobalEvents.Clear();

    /// <summary>Forgets every event (tests only: the process-wide bus is otherwise never cleared).</summary>
    internal void Clear() => Array.Clear(mTypeEvents);

    private void Store(int key, IEasyEvent instance)
    {
        if (key >= mTypeEvents.Length)
        {
            Array.Resize(ref mTypeEvents, Math.Max(key + 1, mTypeEvents.Length * 2));
        }

        mTypeEvents[key] = instance;
    }
}
