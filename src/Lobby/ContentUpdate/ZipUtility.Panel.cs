using Engine;

namespace Lobby;

/// <summary>The download panel's elements, set by the scene, and what the panel shows. The download goes on
/// without a slider; every element may be missing (nothing is shown for it then).</summary>
public partial class ZipUtility
{
    /// <summary>Progress, 0 to 1.</summary>
    public Slider? slider;

    /// <summary>The status and speed line.</summary>
    public Text? text;

    /// <summary>The slogan.</summary>
    public Text? sloganText;

    /// <summary>Its scene object is the download panel, hidden at start and shown when a download begins.</summary>
    public Image? outDown;

    /// <summary>Whether the download panel is up.</summary>
    internal bool PanelShown { get; private set; }

    /// <summary>The status and speed line as last shown.</summary>
    internal string ShownText { get; private set; } = "";

    internal string ShownSlogan { get; private set; } = "";

    /// <summary>The slider's value as last set, 0 to 1.</summary>
    internal float Progress { get; private set; }

    private void ShowPanel(bool shown)
    {
        PanelShown = shown;
        outDown?.SceneObject.SetActive(shown);
    }

    private void ShowText(string value)
    {
        ShownText = value;
        if (text is not null)
        {
            text.Value = value;
        }
    }

    private void ShowSlogan(string value)
    {
        ShownSlogan = value;
        if (sloganText is not null)
        {
            sloganText.Value = value;
        }
    }

    private void ShowProgress(float value)
    {
        Progress = value;
        if (slider is not null)
        {
            slider.Value = value;
        }
    }
}
