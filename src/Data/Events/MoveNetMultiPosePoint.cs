namespace Data;

/// <summary>
/// The poses of one frame: one list of 17 points per published person, indexed by
/// <see cref="posenetJointPoint"/>. Every record is made of new lists and points, which receivers may keep.
/// Every point is in the pose view space of <see cref="PosePoint"/>: 1920 by 1080 units over the whole camera
/// picture, origin at its bottom-left, x to the right and mirrored like the shown picture, y upwards (flip y
/// to draw on a screen whose y grows downwards).
/// <para>
/// One camera manager at a time publishes them: the native pose libraries hold one model per process, so a
/// camera manager that starts while another one holds the pose model logs a warning and shows its camera
/// without pose detection (it sends no records and draws no detections), and its stop or destroy never
/// releases the other's model. The holder lets go when it is destroyed, or when its stop has released the
/// model; a manager that starts later takes it.
/// </para>
/// </summary>
public struct MoveNetMultiPosePoint
{
    public List<List<PosePoint>> MultiPosePointList;
}
