/*
 * Checks that a settings record sent through the global event system reaches ServerData only while
 * a WQEventMain object lives, and pins the fixed tables and start values of MainDataMgr. The pose
 * world is made without a model, as no inference is needed.
 */
using Data;
using Pose;
using ZoltKit;

namespace Pose.Tests;

public sealed class DetectionSettingsTests
{
    [Fact]
    public void The_record_sets_the_person_count_and_boxes_until_its_object_is_destroyed()
    {
        using var world = new PoseWorld(withModel: false);
        var obj = world.World.CreateObject("WQEventMain");
        obj.AddComponent<WQEventMain>();
        world.World.Frame();

        TypeEventSystem.Global.Send(new 设置识别人数 { 识别人数 = 2, detBoxesPtr = new IntPtr(77) });
        Assert.Equal(2, ServerData.detPoseNumber);
        Assert.Equal(new IntPtr(77), ServerData.detBoxesPtr);
        Assert.Contains("wq==========detposeNumber    2", world.Texts);

        world.World.Destroy(obj);
        world.World.Frame();
        // The handler must be gone with its object: the count stays at 2 although 5 is sent.
        TypeEventSystem.Global.Send(new 设置识别人数 { 识别人数 = 5 });
        Assert.Equal(2, ServerData.detPoseNumber);
    }

    [Fact]
    public void The_skeleton_table_has_18_pairs_in_order_with_entry_9_joining_11_and_1()
    {
        // Indices count from 0, so entry 9 is (11, 1), which starts the second row here.
        var expected = new[]
        {
            (0, 1), (0, 2), (1, 3), (2, 4), (5, 6), (5, 11), (6, 12), (5, 12), (6, 11),
            (11, 1), (5, 7), (7, 9), (6, 8), (8, 10), (11, 13), (13, 15), (12, 14), (14, 16),
        };
        Assert.Equal(expected, MainDataMgr.MoveNetPersonLine.Select(l => (l.StartPos, l.EndPos)));
        Assert.Equal(new[] { false, false, false, false }, MainDataMgr.jiexi);
        Assert.Equal(0, MainDataMgr.GameExitStatus);
    }
}
