namespace ZoltKit;

/// <summary>The list form of ending registrations in bulk.</summary>
public static class IUnRegisterListExtension
{
    /// <summary>Appends the handle to the holder's list (no duplicate check).</summary>
    public static void AddToUnregisterList(this IUnRegister self, IUnRegisterList unRegisterList) =>
        unRegisterList.UnregisterList.Add(self);

    /// <summary>Ends every handle of the holder's list in list order, then clears the list.</summary>
    public static void UnRegisterAll(this IUnRegisterList self)
    {
        foreach (var handle in self.UnregisterList.ToArray())
        {
            handle.UnRegister();
        }

        self.UnregisterList.Clear();
    }
}
