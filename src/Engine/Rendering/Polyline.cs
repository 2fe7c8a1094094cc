using System.Numerics;

namespace Engine;

/// <summary>
/// A line through a list of points, <see cref="Width"/> wide, in one colour, closed back to the first point
/// when <see cref="Loop"/> is set. The points are world positions, or local to the object without
/// <see cref="InWorldSpace"/>. Outside a canvas the render cameras that see its layer draw it (width in
/// world units); inside a canvas it is drawn with the canvas, in element order (width in canvas units).
/// </summary>
public sealed class Polyline : Component, IWorldDrawable, ICanvasDrawable
{
    private Vector3[] points = [Vector3.Zero, Vector3.UnitZ];
    private Vector2[] drawPoints = new Vector2[2];
    private float[] drawWidths = new float[2];
    private int count = 2;

    public int PointCount
    {
        get => count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > points.Length)
            {
                Array.Resize(ref points, Math.Max(value, points.Length * 2));
            }

            for (int i = count; i < value; i++)
            {
                points[i] = Vector3.Zero;
            }

            count = value;
        }
    }

    public float Width { get; set; } = 1;

    public Color Color { get; set; } = Color.White;

    public bool Loop { get; set; }

    public bool InWorldSpace { get; set; } = true;

    Component IWorldDrawable.Owner => this;

    public Vector3 GetPoint(int index)
    {
        CheckIndex(index);
        return points[index];
    }

    public void SetPoint(int index, Vector3 position)
    {
        CheckIndex(index);
        points[index] = position;
    }

    /// <summary>Replaces every point; the count becomes the number given.</summary>
    public void SetPoints(ReadOnlySpan<Vector3> positions)
    {
        PointCount = positions.Length;
        positions.CopyTo(points);
    }

    public void SetPoints(IReadOnlyList<Vector3> positions)
    {
        PointCount = positions.Count;
        for (int i = 0; i < positions.Count; i++)
        {
            points[i] = positions[i];
        }
    }

    /// <summary>Copies the points into <paramref name="destination"/>; returns how many there are.</summary>
    public int GetPoints(Span<Vector3> destination)
    {
        points.AsSpan(0, Math.Min(count, destination.Length)).CopyTo(destination);
        return count;
    }

    void IWorldDrawable.DrawInWorld(WorldDrawContext context)
    {
        if (count < 2 || SceneObject.GetComponentInParent<Canvas>() is not null)
        {
            return;
        }

        Reserve();
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            var world = InWorldSpace ? points[i] : Transform.TransformPoint(points[i]);
            if (!context.Project(world, out var draw, out float distance))
            {
                continue; // a point behind the camera drops out of the line
            }

            drawPoints[n] = draw;
            drawWidths[n] = Width * context.Camera.PixelsPerUnit(distance);
            n++;
        }

        Stroke.Draw(context.List, this, drawPoints.AsSpan(0, n), drawWidths, Loop, Color);
    }

    void ICanvasDrawable.DrawInCanvas(UiDrawContext context)
    {
        if (count < 2)
        {
            return;
        }

        Reserve();
        float width = InWorldSpace ? Width : Width * MathF.Abs(Transform.LossyScale.Y);
        for (int i = 0; i < count; i++)
        {
            var world = InWorldSpace ? points[i] : Transform.TransformPoint(points[i]);
            drawPoints[i] = context.List.ScreenToDraw(world);
            drawWidths[i] = width;
        }

        Stroke.Draw(context.List, this, drawPoints.AsSpan(0, count), drawWidths, Loop, Color);
    }

    protected internal override void OnEnabled() => World.Renderables.Add(this);

    protected internal override void OnDisabled() => World.Renderables.Remove(this);

    private void Reserve()
    {
        if (drawPoints.Length < count)
        {
            drawPoints = new Vector2[points.Length];
            drawWidths = new float[points.Length];
        }
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the line '{Name}' has {count} points");
        }
    }
}
