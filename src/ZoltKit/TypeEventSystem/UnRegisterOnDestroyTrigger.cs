namespace ZoltKit;

/// <summary>Ends its registrations when its scene object is destroyed.</summary>
public sealed class UnRegisterOnDestroyTrigger : UnRegisterTrigger
{
    protected override void OnDestroyed() => UnRegister();
}
