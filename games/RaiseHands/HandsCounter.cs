using Data;
using Engine;
using ZoltKit;

namespace RaiseHands;

/// <summary>
/// Counts how often the first person raises both hands: a raise is a pose event in which both wrists are
/// above both shoulders (the pose view space's y grows upwards), each of the four points scored at least
/// <see cref="MinScore"/>, after one in which they were not. Each raise adds one to the score shown in
/// <see cref="ScoreText"/> and fires a burst of <see cref="BurstSize"/> particles from <see cref="Burst"/>.
/// </summary>
public sealed class HandsCounter : Component
{
    /// <summary>The text that shows the score.</summary>
    public Text? ScoreText;

    /// <summary>The particles of a raise.</summary>
    public ParticleEmitter? Burst;

    /// <summary>The least score a wrist or shoulder needs to count.</summary>
    public float MinScore = 0.3f;

    public int BurstSize = 80;

    private bool raised;

    /// <summary>The raises counted since the scene started.</summary>
    public int Raises { get; private set; }

    /// <summary>Whether a person holds both hands above both shoulders.</summary>
    public static bool BothHandsUp(IReadOnlyList<PosePoint> person, float minScore)
    {
        if (person.Count <= (int)posenetJointPoint.leftWrist)
        {
            return false;
        }

        PosePoint At(posenetJointPoint joint) => person[(int)joint];
        var points = new[] { At(posenetJointPoint.rightShoulder), At(posenetJointPoint.leftShoulder), At(posenetJointPoint.rightWrist), At(posenetJointPoint.leftWrist) };
        if (points.Any(p => p.Score < minScore))
        {
            return false;
        }

        float shoulders = MathF.Max(points[0].Pos.Y, points[1].Pos.Y);
        return points[2].Pos.Y > shoulders && points[3].Pos.Y > shoulders;
    }

    protected override void OnCreate()
    {
        TypeEventSystem.Global.Register<MoveNetMultiPosePoint>(OnPoses).UnRegisterWhenSceneNodeDestroyed(SceneObject);

        // The camera manager draws what it detects into the picture of the scene's camera corner.
        ServerData.isDrawPoseOnView = true;
    }

    protected override void OnStart()
    {
        ShowScore();
        World.Log.Info("RaiseHands runs");
    }

    protected override void OnDestroyed() => ServerData.isDrawPoseOnView = false;

    private void OnPoses(MoveNetMultiPosePoint poses)
    {
        bool up = poses.MultiPosePointList is { Count: > 0 } persons && BothHandsUp(persons[0], MinScore);
        if (up && !raised)
        {
            Raises++;
            ShowScore();
            Burst?.Emit(BurstSize);
        }

        raised = up;
    }

    private void ShowScore()
    {
        if (ScoreText is not null)
        {
            ScoreText.Value = "得分 " + Raises;
        }
    }
}
