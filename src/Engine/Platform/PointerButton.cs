namespace Engine;

/// <summary>Buttons of the pointer (mouse or touch; a touch is the primary button).</summary>
public enum PointerButton
{
    Primary = 0,
    Secondary = 1,
    Middle = 2,
}
