namespace Lobby;

/// <summary>What the download panel shows: whether it is up, the status line, the slogan and the slider.</summary>
public partial class ZipUtility
{
    /// <summary>Whether the download panel is up.</summary>
    internal bool PanelShown { get; private set; }

    /// <summary>The status and speed line.</summary>
    internal string ShownText { get; private set; } = "";

    internal string ShownSlogan { get; private set; } = "";

    /// <summary>The slider's value, 0 to 1.</summary>
    internal float Progress { get; private set; }

    private void ShowPanel(bool shown) => PanelShown = shown;

    private void ShowText(string value) => ShownText = value;

    private void ShowSlogan(string value) => ShownSlogan = value;

    private void ShowProgress(float value) => Progress = value;
}
