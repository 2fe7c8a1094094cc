namespace Data;

/// <summary>A rectangle in GUI coordinates: pixels, origin at the top left, y growing downwards.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height);
