using System.Numerics;

namespace Data;

/// <summary>
/// One keypoint of one person: its score and its position in the pose view space.
/// <para>
/// The pose view space covers the whole camera picture with 1920 by 1080 units, whatever the camera's size.
/// Its origin is the picture's bottom-left corner as the player sees it; x grows to the right and y grows
/// upwards (y 0 is the bottom of the picture, 1080 its top: a standing person's nose has a larger y than
/// their ankles). x is mirrored as in a mirror: the picture is shown flipped left to right, and x follows the
/// shown picture, so a player who raises the right hand sees it go up on the screen's right. x is shifted by
/// the horizontal margin of the scene object "MoveNetHelper" within its parent (0 when it fills its parent),
/// so that x matches a "MoveNetHelper" centred in a wider canvas. z is always 0.
/// </para>
/// <para>
/// To draw a point on a screen or canvas whose y grows downwards (the immediate-mode GUI, screen pixels),
/// flip y: screen y = (1080 − <see cref="Pos"/>.Y) × screen height / 1080, and screen x =
/// <see cref="Pos"/>.X × screen width / 1920. On a UI rectangle whose y grows upwards (anchored positions),
/// y is used as it is.
/// </para>
/// </summary>
public class PosePoint
{
    /// <summary>The keypoint's score (confidence) as the pose back-end reports it.</summary>
    public float Score;

    /// <summary>The keypoint's position in the pose view space: origin bottom-left, x to the right (mirrored),
    /// y upwards, 1920 by 1080 units, z 0 (see the type's summary).</summary>
    public Vector3 Pos;

    public PosePoint(float 分数, Vector3 坐标)
    {
        Score = 分数;
        Pos = 坐标;
    }
}
