using Engine;

namespace Desktop;

/// <summary>
/// Shows a toast as one line of the engine log and, for <see cref="ToastOverlay.Seconds"/> of real time,
/// as a short text near the bottom of the screen, drawn by an overlay object kept across scene loads.
/// </summary>
public sealed class ScreenToastView : IToastView
{
    private readonly World world;
    private ToastOverlay? overlay;

    public ScreenToastView(World world) => this.world = world;

    public void Show(string text)
    {
        world.Log.Info("Toast: " + text);
        if (overlay is null || overlay.IsDestroyed)
        {
            var node = world.CreateObject("DesktopToast");
            world.KeepAcrossLoads(node);
            overlay = node.AddComponent<ToastOverlay>();
        }

        overlay.Show(text);
    }
}
