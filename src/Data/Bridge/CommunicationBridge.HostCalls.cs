using System.Collections;
using Engine;
using ZoltKit;

namespace Data;

/// <summary>
/// The calls from the system to the host and the exit sequence. Every host call goes to a static method of the
/// host's bridge class through a class handle taken for the one call; a failing call (no such class or method,
/// or the host's own error) reaches the caller.
/// </summary>
public partial class CommunicationBridge
{
    /// <summary>Shows the host's toast "Hello from Zolt!"; runs once at start.</summary>
    public void CallCommunicationBridgeMethod() => CallHost("showToastFromZolt", "Hello from Zolt!");

    /// <summary>On the handheld device the host's message; elsewhere "Failed to call Android", with no host call.</summary>
    public string GetMessageFromAndroid() =>
        World.Platform.IsAndroid
            ? World.Host.GetClass(HostBridgeClass).Call<string>("getMessage")!
            : "Failed to call Android";

    public void ShareGame(int shareType) => CallHost("ShareGame", shareType);

    /// <summary>On the handheld device asks the host to keep the screen time from running; elsewhere nothing.</summary>
    public void PreventScreenTime()
    {
        if (World.Platform.IsAndroid)
        {
            CallHost("PreventScreenTime");
        }
    }

    /// <summary>Calls <c>QuitFun</c> on the host's current activity; fails when the host publishes none.</summary>
    public void TestGAME()
    {
        var player = World.Host.GetClass(HostInterop.PlayerClass);
        var activity = player.Get<HostObject>(HostInterop.CurrentActivityField)
                       ?? throw new HostInteropException("the host publishes no current activity");
        activity.Call("QuitFun");
    }

    /// <summary>
    /// The exit sequence: stops all audio, closes every panel, unloads every asset bundle, then hands
    /// <paramref name="exitType"/> to the host, which takes over. When the host call fails, the release has
    /// happened, the failure reaches the caller and the last line is not written. The system goes on running.
    /// </summary>
    public void ExitGame(int exitType)
    {
        var log = World.Log;
        log.Info("清除内存QuitGame");
        ReleaseForExit();
        log.Info("运行到QuitGame之前,即将调用第三方退出游戏方法");
        CallHost("CloseZoltGame", exitType);
        log.Info("运行到QuitGame");
    }

    /// <summary>Host entry point: the release of the exit sequence, without a host call.</summary>
    public void iOSExitGame(string exitType)
    {
        World.Log.Info("清除内存");
        ReleaseForExit();
        World.Log.Info("退出类型" + exitType);
    }

    protected override void OnStart() => CallCommunicationBridgeMethod();

    private static void ReleaseForExit()
    {
        AudioKit.StopAll();
        UIKit.CloseAllPanel();
        ResManager.Instance.DestroyS();
    }

    private void CallHost(string method, params object?[] args) => World.Host.CallStatic(HostBridgeClass, method, args);

    private IEnumerator CloseZoltIE(int exitType)
    {
        yield return Wait.Seconds(0.5f);
    }
}
