using Engine;

namespace Widgets;

/// <summary>An empty developer component with an empty start-up.</summary>
public sealed class testssss : Component
{
    protected override void OnStart()
    {
    }
}
