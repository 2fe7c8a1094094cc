using System.Numerics;

namespace Engine;

/// <summary>One camera's projection for the world drawables of its pass.</summary>
internal sealed class WorldDrawContext
{
    private Matrix4x4 worldToView;

    public DrawList List { get; private set; } = null!;

    public RenderCamera Camera { get; private set; } = null!;

    public Rect PixelRect { get; private set; }

    public void Begin(RenderCamera camera, DrawList list)
    {
        Camera = camera;
        List = list;
        PixelRect = camera.PixelRect;
        worldToView = camera.WorldToView();
    }

    /// <summary>The point in draw space and its distance in front of the camera; false when it lies behind
    /// the near plane or beyond the far plane.</summary>
    public bool Project(Vector3 world, out Vector2 draw, out float distance)
    {
        var view = Vector3.Transform(world, worldToView);
        distance = view.Z;
        if (view.Z < Camera.NearClip || view.Z > Camera.FarClip)
        {
            draw = default;
            return false;
        }

        var v = Camera.ViewToViewport(view, PixelRect);
        draw = List.ScreenToDraw(new Vector2(PixelRect.X + (v.X * PixelRect.Width), PixelRect.Y + (v.Y * PixelRect.Height)));
        return true;
    }
}
