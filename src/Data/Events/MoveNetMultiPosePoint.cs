namespace Data;

/// <summary>The poses of one frame: one list of 17 points per published person, indexed by
/// <see cref="posenetJointPoint"/>. Every point is in the pose view space of <see cref="PosePoint"/>: 1920 by
/// 1080 units over the whole camera picture, origin at its bottom-left, x to the right and mirrored like the
/// shown picture, y upwards (flip y to draw on a screen whose y grows downwards).</summary>
public struct MoveNetMultiPosePoint
{
    public List<List<PosePoint>> MultiPosePointList;
}
