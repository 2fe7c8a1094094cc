namespace ZoltKit;

/// <summary>
/// Ends its registrations each time it is disabled (also when its object is destroyed). They do not come
/// back when the object is enabled again; handles tied afterwards end at the next disable.
/// </summary>
public sealed class UnRegisterOnDisableTrigger : UnRegisterTrigger
{
    protected override void OnDisabled() => UnRegister();
}
