namespace ZoltKit;

/// <summary>The base of every panel's data class.</summary>
public class UIPanelData : IUIData
{
}
