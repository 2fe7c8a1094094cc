/*
 * Handlers live in an array that Register and UnRegister replace and never modify, so handlers may
 * do either during a Trigger.
 */
namespace ZoltKit;

/// <summary>The handler list of an event whose handlers take two values.</summary>
public class EasyEvent<T, K> : IEasyEvent
{
    private static readonly Action<T, K> BuiltIn = static (_, _) => { };

    private Action<T, K>[] mOnEvent = { BuiltIn };

    public IUnRegister Register(Action<T, K> onEvent)
    {
        mOnEvent = HandlerList.Append(mOnEvent, onEvent);
        return new CustomUnRegister(() => UnRegister(onEvent));
    }

    public void UnRegister(Action<T, K> onEvent) => mOnEvent = HandlerList.RemoveLast(mOnEvent, onEvent);

    public void Trigger(T t, K k)
    {
        // Read once: a handler added during this delivery first runs at the next Trigger, and one
        // removed still runs in this one.
        var handlers = mOnEvent;
        for (int i = 0; i < handlers.Length; i++)
        {
            handlers[i](t, k);
        }
    }

    IUnRegister IEasyEvent.Register(Action onEvent) => Register((_, _) => onEvent());
}
