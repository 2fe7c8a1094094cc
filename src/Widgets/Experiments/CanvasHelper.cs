using Engine;

namespace Widgets;

/// <summary>An empty developer component with empty start-up and per-frame handlers.</summary>
public sealed class CanvasHelper : Component
{
    protected override void OnStart()
    {
    }

    protected override void OnFrame()
    {
    }
}
