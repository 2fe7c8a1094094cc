using Engine;

namespace ZoltKit;

/// <summary>
/// Ties a registration to a scene object, so that it ends with the object. All handles tied to one object
/// share one trigger component, added on the first tie. Each operation returns the handle it was given, so
/// the call can follow <c>Register</c> directly. A handle tied to an object that is destroyed already is
/// ended at once. A destroy tie ends with the object whatever its activation (an object that is inactive, or
/// was deactivated before the tie, included); a disable tie runs on the object's disabled hook, so on an
/// object that has never been active it runs only once it has been.
/// </summary>
public static class UnRegisterExtension
{
    public static IUnRegister UnRegisterWhenSceneNodeDestroyed(this IUnRegister unRegister, SceneObject sceneNode) =>
        TieToDestroy(unRegister, sceneNode);

    public static IUnRegister UnRegisterWhenSceneNodeDestroyed<T>(this IUnRegister self, T component)
        where T : Component => TieToDestroy(self, component.SceneObject);

    public static IUnRegister UnRegisterWhenDisabled(this IUnRegister unRegister, SceneObject sceneNode) =>
        Tie<UnRegisterOnDisableTrigger>(unRegister, sceneNode);

    public static IUnRegister UnRegisterWhenDisabled<T>(this IUnRegister self, T component)
        where T : Component => Tie<UnRegisterOnDisableTrigger>(self, component.SceneObject);

    private static IUnRegister TieToDestroy(IUnRegister unRegister, SceneObject sceneNode)
    {
        Tie<UnRegisterOnDestroyTrigger>(unRegister, sceneNode);
        if (!sceneNode.IsDestroyed)
        {
            sceneNode.GetComponent<UnRegisterOnDestroyTrigger>()?.Watch(sceneNode);
        }

        return unRegister;
    }

    private static IUnRegister Tie<TTrigger>(IUnRegister unRegister, SceneObject sceneNode)
        where TTrigger : UnRegisterTrigger, new()
    {
        if (sceneNode.IsDestroyed)
        {
            unRegister.UnRegister();
            return unRegister;
        }

        sceneNode.GetOrAddComponent<TTrigger>().AddUnRegister(unRegister);
        return unRegister;
    }
}
