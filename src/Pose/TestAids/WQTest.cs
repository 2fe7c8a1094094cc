using Engine;

namespace Pose;

/// <summary>An empty test-scene component.</summary>
public class WQTest : Component
{
}
