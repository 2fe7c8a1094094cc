namespace ZoltKit;

/// <summary>How a bound element's type is chosen.</summary>
public enum BindType
{
    /// <summary>The element's component type is found automatically.</summary>
    DefaultZoltElement = 0,
    Element = 1,
    Component = 2,
}
