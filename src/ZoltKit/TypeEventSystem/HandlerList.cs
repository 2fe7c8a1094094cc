namespace ZoltKit;

/// <summary>
/// Copy-on-write handler arrays of the events. A stored array is never changed: registration and removal
/// build a new one, so a delivery that is running goes on with the array it started with, and a delivery
/// needs no copy and no lock. Handlers are equal when they call the same method on the same receiver
/// (delegate equality), also when they were made separately.
/// </summary>
internal static class HandlerList
{
    /// <summary>A new array: <paramref name="current"/> with <paramref name="handler"/> at the end.</summary>
    public static T[] Append<T>(T[] current, T? handler)
        where T : Delegate
    {
        if (handler is null)
        {
            return current;
        }

        var next = new T[current.Length + 1];
        Array.Copy(current, next, current.Length);
        next[current.Length] = handler;
        return next;
    }

    /// <summary>A new array without the last entry equal to <paramref name="handler"/>; the first entry (the
    /// built-in handler) is never a candidate. Returns <paramref name="current"/> when nothing matches.</summary>
    public static T[] RemoveLast<T>(T[] current, T? handler)
        where T : Delegate
    {
        if (handler is null)
        {
            return current;
        }

        for (int i = current.Length - 1; i >= 1; i--)
        {
            if (current[i].Equals(handler))
            {
                var next = new T[current.Length - 1];
                Array.Copy(current, next, i);
                Array.Copy(current, i + 1, next, i, current.Length - i - 1);
                return next;
            }
        }

        return current;
    }
}
