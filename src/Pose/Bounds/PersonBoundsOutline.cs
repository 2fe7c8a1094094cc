using System.Collections;
using System.Numerics;
using Data;
using Engine;
using ZoltKit;

namespace Pose;

/// <summary>
/// Draws a rectangle around each person of a <see cref="DrawPersonBrounds"/> event (keypoints in the pose
/// view space), cut at the person's completion ratio, on pooled lines copied from <see cref="PosLine"/>
/// under <see cref="BoundsLineParent"/>. A person is drawn when its nose and both ankles score above 0.35;
/// the person at index i is drawn on pool entry i, and a new line always goes to the end of the pool. All
/// lines are destroyed 0.4 seconds of game time after the last event, or at once by an event without persons.
/// <para>
/// Outside the record's contract: a person with fewer than 17 points, a missing or non-number ratio is
/// skipped; a ratio above 1 draws the full rectangle.
/// </para>
/// </summary>
public abstract class PersonBoundsOutline : Component
{
    private const float ShowSeconds = 0.4f;
    private const float MinScore = 0.35f;
    private const int Nose = 0;
    private const int RightAnkle = 15;
    private const int LeftAnkle = 16;
    private const int KeypointCount = 17;

    public float showBroundTime;
    public List<Polyline> lines = new();
    public UiRect? PosLine;
    public Transform? BoundsLineParent;

    /// <summary>Whether the handler writes its diagnostic lines to the engine log.</summary>
    protected abstract bool WritesDiagnostics { get; }

    protected override void OnStart() =>
        TypeEventSystem.Global.Register<DrawPersonBrounds>(DrawPersonsBround).UnRegisterWhenSceneNodeDestroyed(SceneObject);

    public void DrawPersonsBround(DrawPersonBrounds dpb)
    {
        Diagnostic("开始画框1");
        if (showBroundTime <= 0)
        {
            StartRoutine(showBroounds());
        }

        showBroundTime = ShowSeconds;
        if (dpb.PosePointList is not { Count: > 0 } persons)
        {
            ClearLines();
            return;
        }

        Diagnostic("开始画框2");
        for (int i = 0; i < persons.Count; i++)
        {
            var person = persons[i];
            if (person is not { Count: >= KeypointCount }
                || !Passes(person[Nose]) || !Passes(person[LeftAnkle]) || !Passes(person[RightAnkle])
                || dpb.completionRatios is null || i >= dpb.completionRatios.Count || float.IsNaN(dpb.completionRatios[i]))
            {
                continue;
            }

            float top = person[Nose].Pos.Y;
            float bottom = MathF.Min(person[LeftAnkle].Pos.Y, person[RightAnkle].Pos.Y);
            float xa = person[LeftAnkle].Pos.X;
            float xb = person[RightAnkle].Pos.X;
            var outline = new List<Vector3>
            {
                new(xa, top, 0), new(xb, top, 0), new(xb, bottom, 0), new(xa, bottom, 0), new(xa, top, 0),
            };
            DrawShapeBasedOnCompletion2(outline, i, MathF.Min(dpb.completionRatios[i], 1f));
        }
    }

    /// <summary>Draws <paramref name="points"/> on pool entry <paramref name="index"/> up to the fraction
    /// <paramref name="completionRatio"/> of the outline's segments (below 0: no points).</summary>
    public void DrawShapeBasedOnCompletion2(List<Vector3> points, int index, float completionRatio)
    {
        int n = points.Count - 1;
        float s = n * completionRatio;
        int k = (int)MathF.Floor(s);
        var drawn = new List<Vector3>();
        if (k >= 0)
        {
            for (int i = 0; i <= Math.Min(k, n); i++)
            {
                drawn.Add(points[i]);
            }

            if (k < n)
            {
                float t = Math.Clamp(s - k, 0f, 1f);
                drawn.Add(points[k] + (t * (points[k + 1] - points[k])));
            }
        }

        DrawShape2(drawn, index);
    }

    public void DrawShape2(List<Vector3> PersonBounds, int count)
    {
        Diagnostic("绘制线条数:" + PersonBounds.Count);
        Polyline line;
        if (count < lines.Count)
        {
            line = lines[count];
        }
        else
        {
            line = CloneTemplateLine();
            lines.Add(line);
        }

        Drawline2(PersonBounds, line);
    }

    public static void Drawline2(List<Vector3> PersonBounds, Polyline line)
    {
        line.PointCount = PersonBounds.Count;
        line.SetPoints(PersonBounds);
    }

    public IEnumerator showBroounds()
    {
        yield return Wait.EndOfFrame;
        while (true)
        {
            showBroundTime -= World.Time.Delta;
            if (showBroundTime <= 0)
            {
                ClearLines();
                yield break;
            }

            yield return Wait.EndOfFrame;
        }
    }

    private static bool Passes(PosePoint? point) => point is not null && point.Score > MinScore;

    private void Diagnostic(string text)
    {
        if (WritesDiagnostics)
        {
            World.Log.Info(text);
        }
    }

    private void ClearLines()
    {
        foreach (var line in lines)
        {
            World.Destroy(line.SceneObject);
        }

        lines.Clear();
    }

    /// <summary>A copy of the template's object, named with the suffix "(Clone)", under
    /// <see cref="BoundsLineParent"/>: its rect placement, layer and line settings, at the template's
    /// anchored position.</summary>
    private Polyline CloneTemplateLine()
    {
        var template = PosLine ?? throw new InvalidOperationException(GetType().Name + ": no line template (PosLine) set");
        var copy = World.CreateObject(template.Owner.Name + "(Clone)", BoundsLineParent);
        copy.Layer = template.Owner.Layer;
        var rect = UiRect.Ensure(copy);
        rect.AnchorMin = template.AnchorMin;
        rect.AnchorMax = template.AnchorMax;
        rect.Pivot = template.Pivot;
        rect.SizeDelta = template.SizeDelta;
        rect.LocalScale = template.LocalScale;
        rect.LocalRotation = template.LocalRotation;
        rect.AnchoredPosition = template.AnchoredPosition;
        var line = copy.AddComponent<Polyline>();
        if (template.Owner.GetComponent<Polyline>() is { } source)
        {
            line.Width = source.Width;
            line.Color = source.Color;
            line.Loop = source.Loop;
            line.InWorldSpace = source.InWorldSpace;
        }

        return line;
    }
}
