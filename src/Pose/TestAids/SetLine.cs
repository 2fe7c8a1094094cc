using Engine;

namespace Pose;

/// <summary>An empty test-scene component; nothing reads <see cref="line"/>.</summary>
public class SetLine : Component
{
    public UiRect? line;
}
