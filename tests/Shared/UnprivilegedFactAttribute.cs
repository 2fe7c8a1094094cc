namespace Tests;

/// <summary>A test of what permission bits forbid: skipped, with the reason, for the superuser, whom they do
/// not stop.</summary>
public sealed class UnprivilegedFactAttribute : FactAttribute
{
    public UnprivilegedFactAttribute()
    {
        if (Environment.IsPrivilegedProcess)
        {
            Skip = "runs as the superuser, whom permission bits do not stop";
        }
    }
}
