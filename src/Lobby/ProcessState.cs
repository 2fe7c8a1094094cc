namespace Lobby;

/// <summary>The one reset of the lobby's process-wide state, for tests only.</summary>
internal static class ProcessState
{
    /// <summary>Forgets the current launch's game key, the version check's state, the stored code-module
    /// bytes (of both loaders), the task runner and the request queue.</summary>
    internal static void ResetForTests()
    {
        HotUpdateAB.nowSceneName = null;
        HotUpdateAB.s_assetDatas.Clear();
        DownAB.Platform = "";
        DownAB.openSceneName = "";
        Helper.TaskManager.singleton = null;
        ZoltWebMgr.minstance = null;
        LoadDll.s_assetDatas.Clear();
    }
}
