using System.Runtime.CompilerServices;

namespace ZoltKit;

/// <summary>
/// The typed publish/subscribe bus. A handler registered for a record type receives every record of that
/// type sent afterwards on the same bus, at once, in registration order, on the sender's thread. Records
/// are value types: each handler gets its own copy, while lists and callbacks inside a record are shared.
/// Main thread only; nothing is locked. A send costs one registry look-up and the handler calls, with no
/// allocation; registration and removal build a new handler array instead. On <see cref="Global"/> the
/// look-up is one static read: its events are also kept in <see cref="GlobalEvent{T}"/>.
/// </summary>
public class TypeEventSystem
{
    /// <summary>
    /// The process-wide bus every part of the system and the hosted games meet on. Made on first use, never
    /// replaced or cleared (tests empty it through <see cref="ProcessState.ResetForTests"/>).
    /// </summary>
    public static readonly TypeEventSystem Global = new();

    private readonly EasyEvents mEvents = new();

    /// <summary>Starts a registration; end it with the returned handle or with an equal handler.</summary>
    public IUnRegister Register<T>(Action<T> onEvent)
    {
        var found = mEvents.GetOrAddEvent<EasyEvent<T>>();
        if (ReferenceEquals(this, Global))
        {
            GlobalEvent<T>.Remember(found);
        }

        return found.Register(onEvent);
    }

    /// <summary>Ends the most recent registration of a handler equal to <paramref name="onEvent"/>.</summary>
    public void UnRegister<T>(Action<T> onEvent) => Find<T>()?.UnRegister(onEvent);

    /// <summary>Delivers <paramref name="e"/> to the handlers of <typeparamref name="T"/>; does nothing for a
    /// type nobody registered for. A handler's error ends the delivery and reaches the caller.</summary>
    public void Send<T>(T e)
    {
        if (ReferenceEquals(this, Global) && GlobalEvent<T>.Single is { } single)
        {
            single(e);
            return;
        }

        Find<T>()?.Trigger(e);
    }

    /// <summary>Delivers a default-made <typeparamref name="T"/>; no record is made when nobody registered.</summary>
    public void Send<T>()
        where T : new() => Find<T>()?.Trigger(new T());

    internal void ResetForTests()
    {
        mEvents.Clear();
        if (ReferenceEquals(this, Global))
        {
            GlobalEvent.ForgetAll();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private EasyEvent<T>? Find<T>() => ReferenceEquals(this, Global) ? GlobalEvent<T>.Instance : mEvents.GetEvent<EasyEvent<T>>();
}
