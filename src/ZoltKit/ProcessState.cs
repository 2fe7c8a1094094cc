namespace ZoltKit;

/// <summary>The one reset of the kit's process-wide state, for tests only.</summary>
internal static class ProcessState
{
    /// <summary>Empties <see cref="TypeEventSystem.Global"/> and the separate global event registry, and
    /// forgets the resource manager, the bundle bytes and the cached folder paths.</summary>
    internal static void ResetForTests()
    {
        TypeEventSystem.Global.ResetForTests();
        EasyEvents.ResetGlobalForTests();
        ResManager.ResetForTests();
        AssetBundlePathHelper.ResetForTests();
    }
}
