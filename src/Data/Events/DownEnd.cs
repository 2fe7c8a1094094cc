namespace Data;

/// <summary>The current game's content is in place and may be loaded; no fields.</summary>
public struct DownEnd
{
}
