namespace ZoltKit.Example;

/// <summary>The typed panel data of <see cref="UITestDataPanel"/>; no members of its own.</summary>
public class UITestDataPanelData : UIPanelData
{
}
