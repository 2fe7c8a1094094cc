namespace ZoltKit;

/// <summary>The bind component developers put on a UI element.</summary>
public class Bind : AbstractBind
{
}
