using System.Numerics;

namespace Engine;

/// <summary>
/// The placement of a UI element: a rectangle inside its parent's rectangle. Its corners are anchored to
/// fractions of the parent (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>); <see cref="SizeDelta"/> is what
/// it adds to the anchors' span; <see cref="Pivot"/> is the fraction of its own rectangle that sits at
/// <see cref="AnchoredPosition"/> from the anchors' reference point (the anchors' span at the pivot's
/// fraction), and about which it scales and turns. <see cref="OffsetMin"/> and <see cref="OffsetMax"/> are
/// its corners' distances from the anchor corners. The parent's size and pivot change the local position,
/// so children follow their parent when it is resized; writing the local (or world) position moves the
/// anchored position with it. Local scale (a negative x mirrors) and rotation are the plain placement's.
/// </summary>
public sealed class UiRect : Transform
{
    private Vector2 anchorMin = new(0.5f);
    private Vector2 anchorMax = new(0.5f);
    private Vector2 pivot = new(0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private Vector2 laidOut;
    private Transform? laidOutParent;
    private bool writing;

    private UiRect(SceneObject owner)
        : base(owner)
    {
    }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            anchorMin = value;
            Relayout();
            RelayoutChildren();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            anchorMax = value;
            Relayout();
            RelayoutChildren();
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            pivot = value;
            Relayout();
            RelayoutChildren();
        }
    }

    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            anchoredPosition = value;
            Relayout();
        }
    }

    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            sizeDelta = value;
            RelayoutChildren();
        }
    }

    /// <summary>The lower-left corner's distance from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var change = value - OffsetMin;
            sizeDelta -= change;
            anchoredPosition += change * (Vector2.One - pivot);
            Relayout();
            RelayoutChildren();
        }
    }

    /// <summary>The upper-right corner's distance from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var change = value - OffsetMax;
            sizeDelta += change;
            anchoredPosition += change * pivot;
            Relayout();
            RelayoutChildren();
        }
    }

    /// <summary>Width and height in the parent's units.</summary>
    public Vector2 Size => sizeDelta + ((anchorMax - anchorMin) * ParentSize);

    /// <summary>The rectangle in its own local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Rotation about the z axis, in degrees.</summary>
    public float ZRotation
    {
        get => LocalEulerAngles.Z;
        set
        {
            var e = LocalEulerAngles;
            LocalEulerAngles = new Vector3(e.X, e.Y, value);
        }
    }

    /// <summary>The smallest world-space rectangle that holds the four corners (for a canvas: screen pixels).</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = Vector3.Min(Vector3.Min(c[0], c[1]), Vector3.Min(c[2], c[3]));
            var max = Vector3.Max(Vector3.Max(c[0], c[1]), Vector3.Max(c[2], c[3]));
            return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    private Vector2 ParentSize => Parent is UiRect p ? p.Size : Vector2.Zero;

    /// <summary>The object's rect, made from its plain placement (keeping its local position) when it has none.</summary>
    public static UiRect Ensure(SceneObject obj)
    {
        if (obj.Transform is UiRect existing)
        {
            return existing;
        }

        var rect = new UiRect(obj);
        obj.ReplaceTransform(rect);
        rect.AdoptPlacement();
        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is UiRect child)
            {
                child.AdoptPlacement();
            }
        }

        return rect;
    }

    /// <summary>The corners in world space: lower-left, lower-right, upper-right, upper-left.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
    }

    /// <summary>Sets the size delta so that the rectangle gets <paramref name="size"/> under the current anchors.</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ((anchorMax - anchorMin) * ParentSize);

    /// <summary>Whether a world point (for a canvas: a screen pixel) lies inside the rectangle as placed,
    /// turned and mirrored.</summary>
    public bool ContainsWorldPoint(Vector2 point)
    {
        if (!Matrix4x4.Invert(LocalToWorld, out var inverse))
        {
            return false;
        }

        var local = Vector3.Transform(new Vector3(point, 0), inverse);
        var r = Rect;
        return local.X >= r.X && local.X <= r.XMax && local.Y >= r.Y && local.Y <= r.YMax;
    }

    /// <summary>Places a root canvas: <paramref name="size"/> canvas units centred on <paramref name="centre"/>, scaled by <paramref name="scale"/>.</summary>
    internal void DriveAsRoot(Vector2 size, Vector2 centre, float scale)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.Zero;
        pivot = new Vector2(0.5f);
        sizeDelta = size;
        var parentScale = Parent?.LossyScale ?? Vector3.One;
        LocalScale = new Vector3(
            parentScale.X == 0 ? scale : scale / parentScale.X,
            parentScale.Y == 0 ? scale : scale / parentScale.Y,
            1);
        Position = new Vector3(centre, Position.Z);
        RelayoutChildren();
    }

    private protected override void OnPlacementChanged()
    {
        if (writing)
        {
            return;
        }

        var local = LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        if (!ReferenceEquals(Parent, laidOutParent))
        {
            // A new parent: the local position stays and the anchors now refer to the new parent's rectangle.
            laidOutParent = Parent;
            anchoredPosition = xy - ReferencePoint();
            laidOut = xy;
            RelayoutChildren();
            return;
        }

        if (xy != laidOut)
        {
            anchoredPosition += xy - laidOut;
            laidOut = xy;
        }
    }

    private void AdoptPlacement()
    {
        laidOutParent = Parent;
        var local = LocalPosition;
        laidOut = new Vector2(local.X, local.Y);
        anchoredPosition = laidOut - ReferencePoint();
    }

    private Vector2 ReferencePoint()
    {
        if (Parent is not UiRect p)
        {
            return Vector2.Zero;
        }

        var size = p.Size;
        return (-p.pivot * size) + (Vector2.Lerp(anchorMin, anchorMax, pivot) * size);
    }

    private void Relayout()
    {
        var xy = ReferencePoint() + anchoredPosition;
        var local = LocalPosition;
        laidOutParent = Parent;
        if (xy == new Vector2(local.X, local.Y))
        {
            laidOut = xy;
            return;
        }

        writing = true;
        try
        {
            LocalPosition = new Vector3(xy, local.Z);
        }
        finally
        {
            writing = false;
        }

        laidOut = xy;
    }

    private void RelayoutChildren()
    {
        for (int i = 0; i < ChildCount; i++)
        {
            if (GetChild(i) is UiRect child)
            {
                child.Relayout();
                child.RelayoutChildren();
            }
        }
    }
}
