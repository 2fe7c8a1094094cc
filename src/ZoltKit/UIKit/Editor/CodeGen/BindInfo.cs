namespace ZoltKit;

/// <summary>One bound element of a panel or element to generate.</summary>
[Serializable]
public class BindInfo
{
    /// <summary>The generated member's name.</summary>
    public string TypeName = string.Empty;

    /// <summary>Path of the element's object below the root, as <see cref="Engine.Transform.Find"/> takes it.</summary>
    public string PathToRoot = string.Empty;

    /// <summary>The element's bind component; its <see cref="IBind.TypeName"/> is the member's type.</summary>
    public IBindOld? BindScript;

    /// <summary>Not read by the templates.</summary>
    public string MemberName = string.Empty;
}
