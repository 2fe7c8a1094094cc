using Engine;

namespace ZoltKit;

/// <summary>A panel: a piece of screen UI opened, shown, hidden and closed by panel class through <see cref="UIKit"/>.
/// The actions are completion callbacks and may be absent.</summary>
public interface IPanel
{
    Transform Transform { get; }

    PanelState State { get; set; }

    void Init(IUIData? uiData);

    void Open(bool isUseAnimation, Action? ac, IUIData? uiData);

    void Show(bool isUseAnimation, Action? ac);

    void Hide(bool isUseAnimation, Action? ac);

    void Close(bool isUseAnimation, Action? ac);
}
