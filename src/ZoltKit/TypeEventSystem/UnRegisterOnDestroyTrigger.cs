using Engine;

namespace ZoltKit;

/// <summary>Ends its registrations when its scene object is destroyed, also when the object was never active
/// (and the trigger's own hooks never ran): the tie operations watch the object's destruction as well.</summary>
public sealed class UnRegisterOnDestroyTrigger : UnRegisterTrigger
{
    private SceneObject? watched;

    /// <summary>Ends the registrations when <paramref name="sceneNode"/> (this trigger's object) is destroyed,
    /// whatever its activation; watching twice changes nothing.</summary>
    internal void Watch(SceneObject sceneNode)
    {
        if (watched is not null)
        {
            return;
        }

        watched = sceneNode;
        sceneNode.Destroyed += _ => UnRegister();
    }

    protected override void OnDestroyed() => UnRegister();
}
