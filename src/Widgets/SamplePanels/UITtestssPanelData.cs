namespace ZoltKit.Example;

/// <summary>The typed panel data of <see cref="UITtestssPanel"/>; no members of its own.</summary>
public class UITtestssPanelData : UIPanelData
{
}
