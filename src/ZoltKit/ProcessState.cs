namespace ZoltKit;

/// <summary>The one reset of the kit's process-wide state, for tests only.</summary>
internal static class ProcessState
{
    /// <summary>Forgets the resource manager and the bundle bytes, and the cached folder paths.</summary>
    internal static void ResetForTests()
    {
        ResManager.ResetForTests();
        AssetBundlePathHelper.ResetForTests();
    }
}
