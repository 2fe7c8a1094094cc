namespace ZoltKit;

/// <summary>
/// The events of <see cref="TypeEventSystem.Global"/>, one static slot per record type beside the bus's
/// registry: the same instances, set when the registry makes them, so that a send on the process-wide bus
/// finds its event with one static read. Main thread only, like the bus.
/// </summary>
internal static class GlobalEvent
{
    private static readonly List<Action> Forgets = new();

    internal static void Track(Action forget) => Forgets.Add(forget);

    /// <summary>Empties every slot (tests only, with the bus's registry).</summary>
    internal static void ForgetAll()
    {
        foreach (var forget in Forgets)
        {
            forget();
        }
    }
}

/// <summary>The slot of record type <typeparamref name="T"/> (see <see cref="GlobalEvent"/>).</summary>
internal static class GlobalEvent<T>
{
    private static bool tracked;

    /// <summary>The process-wide bus's event of <typeparamref name="T"/>; null until a registration makes it.</summary>
    public static EasyEvent<T>? Instance;

    /// <summary>The instance's only handler besides the built-in one, or null (kept by the instance).</summary>
    public static Action<T>? Single;

    public static void Remember(EasyEvent<T> instance)
    {
        if (!tracked)
        {
            tracked = true;
            GlobalEvent.Track(static () =>
            {
                Instance = null;
                Single = null;
            });
        }

        if (Instance != instance)
        {
            Instance = instance;
            Single = instance.SingleHandler;
        }
    }
}
