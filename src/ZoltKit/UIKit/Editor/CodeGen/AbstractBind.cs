using Engine;

namespace ZoltKit;

/// <summary>
/// Put on a UI element to bind it. With <see cref="BindType.DefaultZoltElement"/> the element's type name is
/// searched for once on the element's object, then kept.
/// </summary>
public abstract class AbstractBind : Component, IBind, IBindOld
{
    public BindType MarkType = BindType.DefaultZoltElement;

    public string CustomComponentName = string.Empty;

    public string CustomComment = string.Empty;

    private string mComponentName = string.Empty;

    public BindType GetBindType() => MarkType;

    public virtual string TypeName
    {
        get
        {
            switch (MarkType)
            {
                case BindType.Element:
                case BindType.Component:
                    return CustomComponentName;
                case BindType.DefaultZoltElement:
                    if (string.IsNullOrEmpty(mComponentName))
                    {
                        mComponentName = ComponentNameOf(SceneObject);
                    }

                    return mComponentName;
                default:
                    return mComponentName;
            }
        }
    }

    public string Comment => CustomComment;

    Transform IBind.Transform => Transform;

    /// <summary>The first kind present on the object decides; UI kinds are named with their namespace. Kinds that
    /// our platform does not have are not probed.</summary>
    private static string ComponentNameOf(SceneObject sceneObject)
    {
        var view = sceneObject.GetComponent<ViewController>();
        if (view is not null)
        {
            return view.GetType().FullName!;
        }

        Type[] uiKinds = [typeof(InputField), typeof(Dropdown), typeof(Button), typeof(Text), typeof(RawImage), typeof(Slider), typeof(Image)];
        foreach (var kind in uiKinds)
        {
            if (sceneObject.GetComponent(kind) is not null)
            {
                return kind.FullName!;
            }
        }

        Type[] otherKinds = [typeof(PhysicsBody), typeof(Canvas), typeof(RenderCamera)];
        foreach (var kind in otherKinds)
        {
            if (sceneObject.GetComponent(kind) is not null)
            {
                return kind.Name;
            }
        }

        return sceneObject.Transform is UiRect ? nameof(UiRect) : nameof(Transform);
    }
}
