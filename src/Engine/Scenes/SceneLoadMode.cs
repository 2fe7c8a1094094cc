namespace Engine;

public enum SceneLoadMode
{
    /// <summary>Replaces the loaded scenes; every object not kept across loads ends.</summary>
    Single,

    /// <summary>Adds the scene beside the loaded ones.</summary>
    Additive,
}
