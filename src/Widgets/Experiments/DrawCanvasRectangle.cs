using System.Numerics;
using Engine;

namespace Widgets;

/// <summary>
/// Fits <see cref="rectTransform"/> between three world points each frame: placed at A, as wide as B to C
/// and as high as A to B, turned about the z axis along B to C. Points are taken into canvas units through
/// the main camera's view and <see cref="canvasRect"/>'s size.
/// </summary>
public sealed class DrawCanvasRectangle : Component
{
    public UiRect? canvasRect;
    public UiRect? rectTransform;
    public Vector3 pointA;
    public Vector3 pointB;
    public Vector3 pointC;

    /// <summary>The main camera's viewport position of the point (0 to 1 across its view) times the
    /// canvas's width and height.</summary>
    public Vector2 WorldToCanvasPosition(Vector3 worldPosition)
    {
        var camera = RenderCamera.Main(World) ?? throw new InvalidOperationException("DrawCanvasRectangle needs a main camera");
        var viewport = camera.WorldToViewportPoint(worldPosition);
        var size = canvasRect?.Size ?? Vector2.Zero;
        return new Vector2(viewport.X * size.X, viewport.Y * size.Y);
    }

    protected override void OnFrame()
    {
        if (rectTransform is null)
        {
            return;
        }

        var a = WorldToCanvasPosition(pointA);
        var b = WorldToCanvasPosition(pointB);
        var c = WorldToCanvasPosition(pointC);
        rectTransform.Position = new Vector3(a.X, a.Y, 0);
        rectTransform.SetSize(new Vector2(Vector2.Distance(c, b), Vector2.Distance(b, a)));
        var across = c - b;
        var d = across.Length() > 0.00001f ? Vector2.Normalize(across) : Vector2.Zero;
        rectTransform.Rotation = EulerMath.FromEuler(new Vector3(0, 0, MathF.Atan2(d.Y, d.X) * (180f / MathF.PI)));
    }
}
