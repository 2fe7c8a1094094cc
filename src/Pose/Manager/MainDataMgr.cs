namespace Pose;

/// <summary>Static data offered to the hosted games: the skeleton table <see cref="MoveNetPersonLine"/> and
/// three further values. No code of the lobby reads them.</summary>
public class MainDataMgr
{
    /// <summary>The keypoint pairs of a person's outline (indexes of <c>posenetJointPoint</c>), in this order.</summary>
    public static List<MoveNetPos> MoveNetPersonLine = new()
    {
        new(0, 1), new(0, 2), new(1, 3), new(2, 4),
        new(5, 6), new(5, 11), new(6, 12), new(5, 12), new(6, 11),
        new(11, 1),
        new(5, 7), new(7, 9), new(6, 8), new(8, 10),
        new(11, 13), new(13, 15), new(12, 14), new(14, 16),
    };

    internal static List<bool> jiexi = new() { false, false, false, false };

    public static int GameExitStatus = 0;

#pragma warning disable IDE0052, CS0414 // kept as the games' contract lists it; nothing reads it
    private static bool test = false;
#pragma warning restore IDE0052, CS0414

    /// <summary>One line of the skeleton table: from keypoint <see cref="StartPos"/> to <see cref="EndPos"/>.</summary>
    public class MoveNetPos
    {
        public int StartPos;
        public int EndPos;

        public MoveNetPos(int StartPos, int EndPos)
        {
            this.StartPos = StartPos;
            this.EndPos = EndPos;
        }
    }
}
