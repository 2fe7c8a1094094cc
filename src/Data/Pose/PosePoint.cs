using System.Numerics;

namespace Data;

/// <summary>One keypoint of one person: its score and its position in the 1920 by 1080 pose view space.</summary>
public class PosePoint
{
    /// <summary>The keypoint's score (confidence) as the pose back-end reports it.</summary>
    public float Score;

    /// <summary>The keypoint's position in the pose view space (z is 0).</summary>
    public Vector3 Pos;

    public PosePoint(float 分数, Vector3 坐标)
    {
        Score = 分数;
        Pos = 坐标;
    }
}
