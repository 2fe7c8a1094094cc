namespace ZoltKit;

/// <summary>The handler list of an event whose handlers take no value.</summary>
public class EasyEvent : IEasyEvent
{
    private static readonly Action BuiltIn = static () => { };

    private Action[] mOnEvent = { BuiltIn };

    /// <summary>Appends <paramref name="onEvent"/> (an empty handler adds nothing); the handle removes it.</summary>
    public IUnRegister Register(Action onEvent)
    {
        mOnEvent = HandlerList.Append(mOnEvent, onEvent);
        return new CustomUnRegister(() => UnRegister(onEvent));
    }

    /// <summary>Removes the most recently added handler equal to <paramref name="onEvent"/>.</summary>
    public void UnRegister(Action onEvent) => mOnEvent = HandlerList.RemoveLast(mOnEvent, onEvent);

    /// <summary>Calls every handler in registration order, on this thread; changes made meanwhile count
    /// from the next trigger.</summary>
    public void Trigger()
    {
        var handlers = mOnEvent;
        for (int i = 0; i < handlers.Length; i++)
        {
            handlers[i]();
        }
    }
}
