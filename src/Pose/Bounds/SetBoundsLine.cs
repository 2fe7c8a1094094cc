namespace Pose;

/// <summary>Person-bounds outlines without diagnostic lines.</summary>
public class SetBoundsLine : PersonBoundsOutline
{
    protected override bool WritesDiagnostics => false;
}
