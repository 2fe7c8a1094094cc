namespace Data;

/// <summary>A record for the hosted games.</summary>
public struct SetCameraViewHeight
{
    public float minY;

    public float maxY;
}
