using System.Runtime.InteropServices;

namespace Pose;

/// <summary>
/// The exports of the native pose library "wqzoltai", bound by name on first call in the C calling
/// convention. Paths go over as addresses of NUL-terminated 8-bit strings; the frame, the caller's boxes and
/// the three output buffers are raw memory blocks by address.
/// </summary>
internal static class WqzoltaiLibrary
{
    public const string Name = "wqzoltai";

    /// <summary>Entries of the identifier buffer (int32 each): one reported person per entry.</summary>
    public const int Entries = 80;

    /// <summary>Values of the box buffer (float32): 96 entries of x1, y1, x2, y2 and a fifth value.</summary>
    public const int BoxBufferValues = 480;

    /// <summary>Values per entry of the box buffer.</summary>
    public const int BoxValues = 5;

    /// <summary>Values of the keypoint buffer (float32): 80 entries of 17 × (x, y, unused, score).</summary>
    public const int PointBufferValues = 5440;

    /// <summary>Values per entry of the keypoint buffer.</summary>
    public const int EntryPointValues = 68;

    [DllImport(Name, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int create_pose(IntPtr detModelPath, IntPtr poseModelPath, int detThreadNum, int poseThreadNum, int top_n);

    [DllImport(Name, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int create_pose_box(IntPtr detModelPath, IntPtr poseModelPath, int detThreadNum, int poseThreadNum, int numBox, IntPtr inBoxes);

    [DllImport(Name, CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern int run_pose(IntPtr data, int width, int height, int format, long timestamp, IntPtr boxes, IntPtr points, IntPtr ids);
}
