namespace Pose;

/// <summary>Person-bounds outlines that also write "开始画框1", "开始画框2" and "绘制线条数:" to the engine log.</summary>
public class WQDrawBox : PersonBoundsOutline
{
    protected override bool WritesDiagnostics => true;
}
