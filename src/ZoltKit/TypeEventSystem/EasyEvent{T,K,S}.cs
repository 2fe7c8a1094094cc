/*
 * Register and UnRegister swap in a new array from HandlerList, so a running Trigger finishes with
 * the array it read first.
 */
namespace ZoltKit;

/// <summary>The handler list of an event whose handlers take three values.</summary>
public class EasyEvent<T, K, S> : IEasyEvent
{
    /// <summary>
    /// Held at index 0, which RemoveLast never examines, so it stays for good.
    /// </summary>
    private static readonly Action<T, K, S> BuiltIn = static (_, _, _) => { };

    private Action<T, K, S>[] mOnEvent = { BuiltIn };

    public IUnRegister Register(Action<T, K, S> onEvent)
    {
        mOnEvent = HandlerList.Append(mOnEvent, onEvent);
        return new CustomUnRegister(() => UnRegister(onEvent));
    }

    public void UnRegister(Action<T, K, S> onEvent) => mOnEvent = HandlerList.RemoveLast(mOnEvent, onEvent);

    public void Trigger(T t, K k, S s)
    {
        var handlers = mOnEvent;
        for (int i = 0; i < handlers.Length; i++)
        {
            handlers[i](t, k, s);
        }
    }

    /// <summary>
    /// The wrapper is a new delegate; only the returned handle ends it.
    /// </summary>
    IUnRegister IEasyEvent.Register(Action onEvent) => Register((_, _, _) => onEvent());
}
