namespace ZoltKit.Example;

/// <summary>A sample panel that only keeps its typed data. Not the host bridge of the shared contract,
/// which every lookup of a bridge by type means.</summary>
public class CommunicationBridge : UIPanel
{
    /// <summary>The panel's template name (it hides the component's object name).</summary>
    public new const string Name = "CommunicationBridge";

    private CommunicationBridgeData? mPrivateData;

    public CommunicationBridgeData Data => mData;

    /// <summary>The typed data, made on first read; a write also becomes the base's panel data.</summary>
    private CommunicationBridgeData mData
    {
        get => mPrivateData ??= new CommunicationBridgeData();
        set
        {
            mUIData = value;
            mPrivateData = value;
        }
    }

    protected override void ClearUIComponents()
    {
        mUIData = null;
        mPrivateData = null;
    }

    protected override void OnInit(IUIData? uiData = null) => mData = uiData as CommunicationBridgeData ?? new CommunicationBridgeData();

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
