using Engine;

namespace ZoltKit.Example;

/// <summary>A sample panel with two bound elements that only keeps its typed data.</summary>
public class UITtestssPanel : UIPanel
{
    /// <summary>The panel's template name (it hides the component's object name).</summary>
    public new const string Name = "UITtestssPanel";

    public Image? Image;
    public Button? Butto;

    private UITtestssPanelData? mPrivateData;

    public UITtestssPanelData Data => mData;

    /// <summary>The typed data, made on first read; a write also becomes the base's panel data.</summary>
    private UITtestssPanelData mData
    {
        get => mPrivateData ??= new UITtestssPanelData();
        set
        {
            mUIData = value;
            mPrivateData = value;
        }
    }

    protected override void ClearUIComponents()
    {
        mUIData = null;
        Image = null;
        Butto = null;
        mPrivateData = null;
    }

    protected override void OnInit(IUIData? uiData = null) => mData = uiData as UITtestssPanelData ?? new UITtestssPanelData();

    protected override void OnOpen(IUIData? uiData = null)
    {
    }

    protected override void OnShow()
    {
    }

    protected override void OnHide()
    {
    }

    protected override void OnClose()
    {
    }
}
