namespace ZoltKit;

/// <summary>What describes one UI element class to generate.</summary>
public class ElementCodeInfo
{
    /// <summary>The binding of the element itself.</summary>
    public BindInfo BindInfo = new();

    public string BehaviourName = string.Empty;

    public Dictionary<string, string> DicNameToFullName = [];

    public List<BindInfo> BindInfos = [];

    /// <summary>Nested elements.</summary>
    public List<ElementCodeInfo> ElementCodeDatas = [];
}
