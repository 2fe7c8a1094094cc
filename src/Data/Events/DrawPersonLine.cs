namespace Data;

/// <summary>A record for the hosted games.</summary>
public struct DrawPersonLine
{
    public List<List<PosePoint>> PosePointList;
}
