namespace Engine;

/// <summary>Finds an asset named in a document: by name, of the type the field it goes into asks for.</summary>
public interface IAssetResolver
{
    /// <summary>The asset, or null when there is none of that name and type.</summary>
    object? Load(string name, Type type);
}
