namespace Data;

/// <summary>A record for the hosted games.</summary>
public struct PersonLine
{
    public bool IsShowPersonLine;
}
