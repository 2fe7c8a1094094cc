using System.Runtime.CompilerServices;

namespace ZoltKit;

/// <summary>
/// The handler list of record type <typeparamref name="T"/>. The list starts with one built-in handler
/// that does nothing and that no outside code holds, so it is never removed and the list is never empty.
/// Each handler receives its own copy of a value record. While the list holds one handler besides the
/// built-in one, a trigger calls that one directly (the built-in handler does nothing, so skipping it
/// changes nothing): the common case of one listener costs about one delegate call.
/// </summary>
public class EasyEvent<T> : IEasyEvent
{
    private static readonly Action<T> BuiltIn = static _ => { };

    private Action<T>[] mOnEvent = { BuiltIn };

    /// <summary>The only handler besides the built-in one, or null when there are none or several. Always
    /// stored together with <see cref="mOnEvent"/>.</summary>
    private Action<T>? mSingle;

    /// <summary>Appends <paramref name="onEvent"/> (no duplicate check; an empty handler adds nothing).</summary>
    public IUnRegister Register(Action<T> onEvent)
    {
        Store(HandlerList.Append(mOnEvent, onEvent));
        return new CustomUnRegister(() => UnRegister(onEvent));
    }

    /// <summary>Removes the most recently added handler equal to <paramref name="onEvent"/>.</summary>
    public void UnRegister(Action<T> onEvent) => Store(HandlerList.RemoveLast(mOnEvent, onEvent));

    /// <summary>Calls every handler in registration order with <paramref name="t"/>, on this thread.
    /// A handler that throws ends the delivery; the list stays as it is.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Trigger(T t)
    {
        var single = mSingle;
        if (single is not null)
        {
            single(t);
            return;
        }

        TriggerAll(t);
    }

    /// <summary>Registers a new wrapper that ignores the record and runs <paramref name="onEvent"/>; only the
    /// returned handle can end it.</summary>
    IUnRegister IEasyEvent.Register(Action onEvent) => Register(_ => onEvent());

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void TriggerAll(T t)
    {
        var handlers = mOnEvent;
        for (int i = 0; i < handlers.Length; i++)
        {
            handlers[i](t);
        }
    }

    internal Action<T>? SingleHandler => mSingle;

    private void Store(Action<T>[] handlers)
    {
        mOnEvent = handlers;
        mSingle = handlers.Length == 2 ? handlers[1] : null;
        if (ReferenceEquals(GlobalEvent<T>.Instance, this))
        {
            GlobalEvent<T>.Single = mSingle;
        }
    }
}
