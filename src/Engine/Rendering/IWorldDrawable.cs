namespace Engine;

/// <summary>A component that render cameras draw (lines outside canvases, particles).</summary>
internal interface IWorldDrawable
{
    Component Owner { get; }

    void DrawInWorld(WorldDrawContext context);
}
