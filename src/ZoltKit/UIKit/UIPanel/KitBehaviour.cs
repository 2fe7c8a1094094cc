using Engine;

namespace ZoltKit;

/// <summary>An empty component base of the kit.</summary>
public abstract class KitBehaviour : Component
{
}
