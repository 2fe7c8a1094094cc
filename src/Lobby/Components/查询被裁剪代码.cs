using Engine;

namespace Lobby;

/// <summary>A named component with no behaviour.</summary>
public class 查询被裁剪代码 : Component
{
    public static void CheckAccessMissingMetadata()
    {
    }
}
