namespace Data;

/// <summary>Persons whose outlines are drawn, each with its completion ratio from 0 to 1.</summary>
public struct DrawPersonBrounds
{
    /// <summary>Persons as in <see cref="MoveNetMultiPosePoint.MultiPosePointList"/>.</summary>
    public List<List<PosePoint>> PosePointList;

    /// <summary>One ratio per person, from 0 to 1.</summary>
    public List<float> completionRatios;
}
