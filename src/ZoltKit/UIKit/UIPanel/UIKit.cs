/*
 * Forwards every call to UIManager and keeps no state of its own. Calls without an instance find
 * the panel by the short name of T; those given an instance use its scene object's name, which
 * must still equal the registry key.
 */
namespace ZoltKit;

/// <summary>Opens, shows, hides and closes panels by panel class; the facade of <see cref="UIManager"/>.</summary>
public static class UIKit
{
    public static T? OpenPanel<T>(UILevel canvasLevel = UILevel.Common, bool isUseAnimation = false, IUIData? uiData = null)
        where T : UIPanel => UIManager.OpenPanel<T>(canvasLevel, isUseAnimation, uiData);

    public static void OpenPanelAsync<T>(bool isUseAnimation, UILevel canvasLevel = UILevel.Common, Action? onOpened = null, IUIData? uiData = null)
        where T : UIPanel => UIManager.OpenPanelAsync<T>(isUseAnimation, canvasLevel, onOpened, uiData);

    public static void ClosePanel<T>()
        where T : UIPanel => UIManager.ClosePanel<T>(false, null);

    /// <summary>
    /// Destroys the object and drops its entry without running OnClose, unlike the overload without
    /// an argument, which goes through the panel's own Close.
    /// </summary>
    public static void ClosePanel<T>(T t)
        where T : UIPanel => UIManager.ClosePanel(t.SceneObject.Name);

    public static void ShowPanel<T>(bool isUseAnimation = false)
        where T : UIPanel => UIManager.ShowPanel<T>(isUseAnimation);

    public static void HidePanel<T>()
        where T : UIPanel => UIManager.HidePanel<T>();

    public static void HidePanel<T>(T t, bool isUseAnimation)
        where T : UIPanel => UIManager.HidePanel(t.SceneObject.Name, isUseAnimation);

    public static T? GetPanel<T>()
        where T : UIPanel => UIManager.GetPanel<T>();

    public static void CloseAllPanel() => UIManager.CloseAllPanels();

    public static void HideAllPanel() => UIManager.HideAllPanels();
}
