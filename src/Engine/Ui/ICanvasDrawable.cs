namespace Engine;

/// <summary>A component that a canvas draws where it stands in the tree.</summary>
internal interface ICanvasDrawable
{
    void DrawInCanvas(UiDrawContext context);
}
