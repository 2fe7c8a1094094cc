namespace Engine;

/// <summary>Something that can provide scenes by name: built-in documents, loaded asset bundles.</summary>
public interface ISceneSource
{
    /// <summary>Finds the scene's document and the resolver for the assets it names.</summary>
    bool TryFindScene(string name, out SceneDocument document, out IAssetResolver? assets);
}
