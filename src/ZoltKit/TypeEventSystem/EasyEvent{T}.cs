namespace ZoltKit;

/// <summary>
/// The handler list of record type <typeparamref name="T"/>. The list starts with one built-in handler
/// that does nothing and that no outside code holds, so it is never removed and the list is never empty.
/// Each handler receives its own copy of a value record.
/// </summary>
public class EasyEvent<T> : IEasyEvent
{
    private static readonly Action<T> BuiltIn = static _ => { };

    private Action<T>[] mOnEvent = { BuiltIn };

    /// <summary>Appends <paramref name="onEvent"/> (no duplicate check; an empty handler adds nothing).</summary>
    public IUnRegister Register(Action<T> onEvent)
    {
        mOnEvent = HandlerList.Append(mOnEvent, onEvent);
        return new CustomUnRegister(() => UnRegister(onEvent));
    }

    /// <summary>Removes the most recently added handler equal to <paramref name="onEvent"/>.</summary>
    public void UnRegister(Action<T> onEvent) => mOnEvent = HandlerList.RemoveLast(mOnEvent, onEvent);

    /// <summary>Calls every handler in registration order with <paramref name="t"/>, on this thread.
    /// A handler that throws ends the delivery; the list stays as it is.</summary>
    public void Trigger(T t)
    {
        var handlers = mOnEvent;
        for (int i = 0; i < handlers.Length; i++)
        {
            handlers[i](t);
        }
    }

    /// <summary>Registers a new wrapper that ignores the record and runs <paramref name="onEvent"/>; only the
    /// returned handle can end it.</summary>
    IUnRegister IEasyEvent.Register(Action onEvent) => Register(_ => onEvent());
}
