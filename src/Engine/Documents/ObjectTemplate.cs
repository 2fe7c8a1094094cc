namespace Engine;

/// <summary>
/// An object template: a document with one root object (and its children), cloned into scenes with
/// <see cref="World.Clone(ObjectTemplate, Transform?)"/>. The clone's root is named after the template's
/// root with the suffix "(Clone)".
/// </summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(string name, SceneDocument document, IAssetResolver? assets = null)
    {
        if (document.Objects.Count != 1)
        {
            throw new DocumentException($"object template '{name}' must have exactly one root object, it has {document.Objects.Count}");
        }

        Name = name;
        Document = document;
        Assets = assets;
    }

    /// <summary>The name the template was stored under (an asset name).</summary>
    public string Name { get; }

    public SceneDocument Document { get; }

    public IAssetResolver? Assets { get; }

    /// <summary>The name of the template's root object.</summary>
    public string RootName => Document.Objects[0].Name;

    public static ObjectTemplate Parse(string name, string json, IAssetResolver? assets = null) =>
        new(name, SceneDocument.Parse(json, name), assets);

    public override string ToString() => Name;
}
