namespace Data;

/// <summary>A record for the hosted games.</summary>
public struct DrawPose
{
    public bool draw;
}
