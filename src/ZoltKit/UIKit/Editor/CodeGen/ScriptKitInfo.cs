namespace ZoltKit;

/// <summary>The settings of a script kit that generates panel code.</summary>
public class ScriptKitInfo
{
    public int HotScriptType;

    public string HotScriptFilePath = string.Empty;

    public string HotScriptSuffix = string.Empty;

    public IBaseTemplate[] Templates = [];

    public ScriptKitCodeBind? CodeBind;
}
