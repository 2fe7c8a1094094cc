using Engine;

namespace Widgets;

/// <summary>An empty developer component.</summary>
public sealed class Test : Component
{
}
