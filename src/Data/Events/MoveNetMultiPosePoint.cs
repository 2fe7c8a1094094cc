namespace Data;

/// <summary>The poses of one frame: one list of 17 points per published person, indexed by
/// <see cref="posenetJointPoint"/>.</summary>
public struct MoveNetMultiPosePoint
{
    public List<List<PosePoint>> MultiPosePointList;
}
