namespace Engine;

/// <summary>A scene load in progress; done once the scene's objects exist (or the load failed).</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string name, SceneLoadMode mode)
    {
        SceneName = name;
        Mode = mode;
    }

    public string SceneName { get; }

    public SceneLoadMode Mode { get; }

    /// <summary>The loaded scene, or null when the load failed.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Why the load failed, or null.</summary>
    public string? Error { get; internal set; }

    internal void Complete() => Finish();
}
