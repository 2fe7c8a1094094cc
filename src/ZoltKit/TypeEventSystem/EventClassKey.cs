namespace ZoltKit;

/// <summary>
/// The registry key of an event class: a small number given to each class on its first use, the same for
/// every registry. A registry keeps its events in an array indexed by it, so a look-up on the send path is
/// one static read and one array read.
/// </summary>
internal static class EventClassKey
{
    private static int last = -1;

    public static int Next() => Interlocked.Increment(ref last);
}

/// <summary>The key of event class <typeparamref name="T"/>.</summary>
internal static class EventClassKey<T>
{
    public static readonly int Value = EventClassKey.Next();
}
