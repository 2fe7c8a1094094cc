namespace ZoltKit;

/// <summary>The state of a panel: <see cref="Opening"/> from its creation until the first change.</summary>
public enum PanelState
{
    Opening = 0,
    Hide = 1,
    Closed = 2,
}
