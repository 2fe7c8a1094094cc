namespace ZoltKit;

/// <summary>A file template of a script kit (types <see cref="ScriptKitInfo.Templates"/>; no kit template implements it).</summary>
public interface IBaseTemplate
{
    void Generate(string generateFilePath, string behaviourName, string nameSpace, PanelCodeInfo panelCodeInfo);
}
