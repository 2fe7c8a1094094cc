using Engine;

namespace Data;

/// <summary>A record for the hosted games.</summary>
public struct 版本更新遗留的相机重启变量
{
    /// <summary>A camera texture.</summary>
    public CameraFeed webCamTexture;
}
