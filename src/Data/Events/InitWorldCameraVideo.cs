namespace Data;

/// <summary>A record for the hosted games; no fields.</summary>
public struct InitWorldCameraVideo
{
}
