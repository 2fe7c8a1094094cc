namespace ZoltKit;

/// <summary>A group of bindings (no members).</summary>
[Serializable]
public class BindInfoGroup
{
}
