namespace Data;

/// <summary>Start the launch of one game.</summary>
public struct BosterScene
{
    /// <summary>The game key: its folder name locally and on the file server, and the stem of its scene
    /// name <c>&lt;game&gt;Scene</c>.</summary>
    public string sceneName;
}
