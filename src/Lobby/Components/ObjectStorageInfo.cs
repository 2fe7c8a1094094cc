using Engine;

namespace Lobby;

/// <summary>A named component with no behaviour, bearing the name of the file server's object storage.</summary>
public class ObjectStorageInfo : Component
{
}
