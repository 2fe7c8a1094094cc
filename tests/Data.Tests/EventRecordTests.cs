/*
 * Pins three joint numbers and the member count of posenetJointPoint, so a joint inserted, removed
 * or shifted between them fails here.
 */
namespace Data.Tests;

public sealed class EventRecordTests
{
    [Fact]
    public void Joint_indexes_run_from_nose_to_left_ankle_over_a_persons_17_points()
    {
        Assert.Equal(0, (int)posenetJointPoint.nose);
        Assert.Equal(11, (int)posenetJointPoint.rightWaist);
        Assert.Equal(16, (int)posenetJointPoint.leftAnkle);
        Assert.Equal(17, Enum.GetValues<posenetJointPoint>().Length);
    }
}
