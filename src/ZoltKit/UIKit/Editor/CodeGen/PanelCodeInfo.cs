namespace ZoltKit;

/// <summary>What describes one panel class to generate.</summary>
public class PanelCodeInfo
{
    /// <summary>Name of the panel's scene object.</summary>
    public string SceneNodeName = string.Empty;

    public Dictionary<string, string> DicNameToFullName = [];

    public List<BindInfo> BindInfos = [];

    public List<ElementCodeInfo> ElementCodeDatas = [];

    public string Identifier { get; set; } = string.Empty;

    public bool Changed { get; set; }

    public IEnumerable<string> ForeignKeys { get; private set; } = [];
}
