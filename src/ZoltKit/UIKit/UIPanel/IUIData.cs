namespace ZoltKit;

/// <summary>Marks the data handed to a panel when it opens.</summary>
public interface IUIData
{
}
