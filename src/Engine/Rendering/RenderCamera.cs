using System.Numerics;

namespace Engine;

/// <summary>
/// A view of the scene: it looks along its object's forward (+z) axis with y up, either in perspective
/// (<see cref="FieldOfView"/>, vertical, in degrees) or orthographically (<see cref="OrthographicSize"/>, half
/// the view's height in world units), into <see cref="Viewport"/> (a part of the screen, 0 to 1). A base
/// camera clears its viewport to <see cref="BackgroundColor"/> and draws; the overlay cameras of its
/// <see cref="OverlayStack"/> then draw over it in list order. A camera draws the objects whose rendering
/// layer is in its <see cref="CullingMask"/>, then the canvases that render through it. Base cameras draw
/// in the order of <see cref="Depth"/>.
/// </summary>
public sealed class RenderCamera : Component
{
    public const string MainCameraTag = "MainCamera";

    public RenderCameraKind Kind { get; set; } = RenderCameraKind.Base;

    public List<RenderCamera> OverlayStack { get; set; } = new();

    /// <summary>Whether a base camera clears its viewport before drawing.</summary>
    public bool ClearsBackground { get; set; } = true;

    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    /// <summary>One bit per rendering layer; -1 sees every layer.</summary>
    public int CullingMask { get; set; } = -1;

    public bool Orthographic { get; set; }

    public float OrthographicSize { get; set; } = 5;

    public float FieldOfView { get; set; } = 60;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000;

    /// <summary>The part of the screen drawn into, 0 to 1 from the bottom-left corner.</summary>
    public Rect Viewport { get; set; } = Rect.Unit;

    public float Depth { get; set; }

    /// <summary>The viewport in screen pixels (origin bottom-left).</summary>
    public Rect PixelRect
    {
        get
        {
            var s = World.Screen;
            return new Rect(Viewport.X * s.Width, Viewport.Y * s.Height, Viewport.Width * s.Width, Viewport.Height * s.Height);
        }
    }

    internal int RegistrationOrder { get; set; }

    internal long DrawnInFrame { get; set; } = -1;

    /// <summary>The enabled base camera tagged <see cref="MainCameraTag"/>, else the first base camera by depth.</summary>
    public static RenderCamera? Main(World world)
    {
        RenderCamera? first = null;
        foreach (var c in world.Renderables.Cameras)
        {
            if (!c.IsActiveAndEnabled || c.Kind != RenderCameraKind.Base)
            {
                continue;
            }

            if (c.SceneObject.Tag == MainCameraTag)
            {
                return c;
            }

            if (first is null || c.Depth < first.Depth)
            {
                first = c;
            }
        }

        return first;
    }

    public bool Sees(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    /// <summary>The point in the camera's view, 0 to 1 across the viewport in x and y; z is the distance in
    /// front of the camera in world units.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => ViewToViewport(Vector3.Transform(world, WorldToView()), PixelRect);

    /// <summary>The point in screen pixels (origin bottom-left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var px = PixelRect;
        var v = ViewToViewport(Vector3.Transform(world, WorldToView()), px);
        return new Vector3(px.X + (v.X * px.Width), px.Y + (v.Y * px.Height), v.Z);
    }

    /// <summary>The world point at viewport position (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var px = PixelRect;
        float aspect = px.Height > 0 ? px.Width / px.Height : 1;
        float halfHeight = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * MathF.PI / 360f) * viewport.Z;
        var view = new Vector3((viewport.X - 0.5f) * 2 * halfHeight * aspect, (viewport.Y - 0.5f) * 2 * halfHeight, viewport.Z);
        return Vector3.Transform(view, ViewToWorld());
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var px = PixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - px.X) / px.Width, (screen.Y - px.Y) / px.Height, screen.Z));
    }

    /// <summary>Screen pixels per world unit at a distance in front of the camera.</summary>
    public float PixelsPerUnit(float distance)
    {
        float halfHeight = Orthographic ? OrthographicSize : MathF.Tan(FieldOfView * MathF.PI / 360f) * MathF.Max(distance, 1e-4f);
        return halfHeight > 0 ? PixelRect.Height / (2 * halfHeight) : 0;
    }

    internal Matrix4x4 ViewToWorld() =>
        Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    internal Matrix4x4 WorldToView()
    {
        Matrix4x4.Invert(ViewToWorld(), out var inverse);
        return inverse;
    }

    internal Vector3 ViewToViewport(Vector3 view, Rect pixelRect)
    {
        float aspect = pixelRect.Height > 0 ? pixelRect.Width / pixelRect.Height : 1;
        float halfHeight = Orthographic
            ? OrthographicSize
            : MathF.Tan(FieldOfView * MathF.PI / 360f) * (MathF.Abs(view.Z) < 1e-6f ? 1e-6f : view.Z);
        return new Vector3((view.X / (halfHeight * aspect) * 0.5f) + 0.5f, (view.Y / halfHeight * 0.5f) + 0.5f, view.Z);
    }

    protected internal override void OnEnabled() => World.Renderables.Add(this);

    protected internal override void OnDisabled() => World.Renderables.Remove(this);
}
