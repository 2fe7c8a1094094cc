using Data;
using Engine;

namespace ZoltKit.Example;

/// <summary>
/// A sample panel that asks the camera side for its preview texture. Each initialisation registers
/// <see cref="ABD"/> on the global bus and drops the handle, so the registration outlives the panel and
/// every later <see cref="GetWebCamTexture"/> in the process logs once per initialisation so far.
/// </summary>
public class UITestDataPanel : UIPanel
{
    /// <summary>The panel's template name (it hides the component's object name).</summary>
    public new const string Name = "UITestDataPanel";

    public InputField? Y区间输入框;

    private UITestDataPanelData? mPrivateData;

    public UITestDataPanelData Data => mData;

    /// <summary>The typed data, made on first read; a write also becomes the base's panel data.</summary>
    private UITestDataPanelData mData
    {
        get => mPrivateData ??= new UITestDataPanelData();
        set
        {
            mUIData = value;
            mPrivateData = value;
        }
    }

    /// <summary>Logs "hahhaa" and ignores the record.</summary>
    public void ABD(GetWebCamTexture texture) => D.Log("hahhaa");

    protected override void ClearUIComponents()
    {
        mUIData = null;
        Y区间输入框 = null;
        mPrivateData = null;
    }

    protected override void OnInit(IUIData? uiData = null)
    {
        mData = uiData as UITestDataPanelData ?? new UITestDataPanelData();
        TypeEventSystem.Global.Register<GetWebCamTexture>(ABD);
        TypeEventSystem.Global.Send(new GetWebCamTexture());
    }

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
