using System.Runtime.InteropServices;

namespace Pose;

/// <summary>
/// The exports of the native pose library "wqncnn", bound by name on first call in the C calling
/// convention. Strings go over as addresses of NUL-terminated 8-bit strings; the frame and the output are
/// raw memory blocks by address.
/// </summary>
internal static class WqncnnLibrary
{
    public const string Name = "wqncnn";

    /// <summary>Values per person in the output: x1, y1, x2, y2, a fifth box value, then 17 × (x, y, score).</summary>
    public const int PersonValues = 56;

    /// <summary>Persons the output holds.</summary>
    public const int MaxPersons = 2;

    /// <summary>Values of the whole output block (112 float32 values, 448 bytes).</summary>
    public const int OutputValues = PersonValues * MaxPersons;

    /// <summary>Values of one person's box at the start of its block.</summary>
    public const int BoxValues = 5;

    /// <summary>Values of one person's keypoints after its box (17 × 3).</summary>
    public const int PointValues = PersonValues - BoxValues;

    [DllImport(Name, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int create_pose(IntPtr det_bin_path, IntPtr det_param_path, IntPtr pose_bin_path, IntPtr pose_param_path, float det_threshold, float nms_threshold);

    [DllImport(Name, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int run_pose(IntPtr data, int width, int height, int format, int maxPose, IntPtr points, int flipY);

    [DllImport(Name, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int stop_pose();
}
