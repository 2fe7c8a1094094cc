using System.Numerics;

namespace Engine;

/// <summary>
/// The root of a UI tree: the elements below it are drawn in sibling order (a parent before its children,
/// later siblings over earlier ones) and pointer input goes to the top-most one. Root canvases are drawn by
/// <see cref="SortOrder"/> (higher over lower), then in tree order; a canvas below another canvas is part
/// of that canvas. The canvas's rect is placed by the renderer: it covers the screen (or its camera's
/// viewport) in screen pixels, at the scale of a <see cref="UiScaler"/> on the same object.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 drivenSize = new(-1);
    private Vector2 drivenCentre;
    private float drivenScale = -1;

    public CanvasMode Mode { get; set; } = CanvasMode.ScreenOverlay;

    /// <summary>The camera that draws the canvas in <see cref="CanvasMode.Camera"/>.</summary>
    public RenderCamera? Camera { get; set; }

    public int SortOrder { get; set; }

    /// <summary>Whether pointer input reaches the canvas's elements.</summary>
    public bool ReceivesPointer { get; set; } = true;

    public UiRect Rect => UiRect.Ensure(SceneObject);

    /// <summary>Pixels per canvas unit, as last placed.</summary>
    public float ScaleFactor => drivenScale > 0 ? drivenScale : 1;

    /// <summary>Size in canvas units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>Whether no enabled canvas lies above it in the tree.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                var comps = t.Owner.Components;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is Canvas { Enabled: true, IsDestroyed: false })
                    {
                        return false;
                    }
                }
            }

            return true;
        }
    }

    /// <summary>The camera that draws it this frame, or null for an overlay.</summary>
    internal RenderCamera? DrawnBy { get; set; }

    internal void Place(Rect pixelRect)
    {
        var scaler = GetComponent<UiScaler>();
        float scale = scaler?.ScaleFor(pixelRect.Size) ?? 1;
        if (!(scale > 0) || !float.IsFinite(scale))
        {
            scale = 1;
        }

        var size = pixelRect.Size / scale;
        var centre = pixelRect.Center;
        var rect = Rect;
        if (size == drivenSize && centre == drivenCentre && scale == drivenScale && rect.Size == size)
        {
            return;
        }

        drivenSize = size;
        drivenCentre = centre;
        drivenScale = scale;
        rect.DriveAsRoot(size, centre, scale);
    }

    protected internal override void OnCreate() => UiRect.Ensure(SceneObject);

    protected internal override void OnEnabled()
    {
        drivenScale = -1;
        World.Renderables.Add(this);
    }

    protected internal override void OnDisabled() => World.Renderables.Remove(this);
}
