using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// A scene or an object template as a JSON document:
/// <code>
/// { "name": "Lobby",
///   "objects": [
///     { "id": "bridge", "name": "CommunicationBridge", "active": true, "layer": 0, "tag": "Untagged", "keep": true,
///       "position": [0, 0, 0], "rotation": [0, 0, 0], "scale": [1, 1, 1],
///       "rect": { ... },                       // a UI rect instead of a plain placement
///       "components": [
///         { "type": "Data.CommunicationBridge", "id": "c1", "enabled": true,
///           "fields": { "speed": 1.5, "label": "text", "target": { "ref": "bridge" },
///                       "icon": { "asset": "icon.png" }, "tint": [1, 0, 0, 1], "names": ["a", "b"] } } ],
///       "children": [ ... ] } ] }
/// </code>
/// Field values: numbers, strings, booleans, enums by name, vectors and quaternions as arrays (a rotation of
/// three numbers is Euler degrees), colours as arrays of 3 or 4 numbers from 0 to 1 or "#RRGGBB(AA)", lists
/// as arrays, plain records as objects, <c>{"ref": id}</c> for an object or component of the same document
/// (an object's id given to a component field takes that object's component of the field's type), and
/// <c>{"asset": name}</c> for an asset of the field's type.
/// </summary>
public sealed class SceneDocument
{
    private SceneDocument(string source, string? name, IReadOnlyList<ObjectSpec> objects)
    {
        Source = source;
        Name = name;
        Objects = objects;
    }

    /// <summary>Where the document came from (a file or asset name), for messages.</summary>
    public string Source { get; }

    public string? Name { get; }

    public IReadOnlyList<ObjectSpec> Objects { get; }

    public static SceneDocument Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new DocumentException($"document '{source}' is not valid JSON: {e.Message}", e);
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new DocumentException($"document '{source}' must be a JSON object");
            }

            string? name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                throw new DocumentException($"document '{source}' has no \"objects\" list");
            }

            var ids = new HashSet<string>();
            var list = objects.EnumerateArray().Select((o, i) => ReadObject(source, o, $"objects[{i}]", ids)).ToArray();
            return new SceneDocument(source, name, list);
        }
    }

    private static ObjectSpec ReadObject(string source, JsonElement e, string where, HashSet<string> ids)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new DocumentException($"document '{source}': {where} must be an object");
        }

        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : throw new DocumentException($"document '{source}': {where} has no \"name\"");
        string? id = OptionalString(e, "id");
        if (id is not null && !ids.Add(id))
        {
            throw new DocumentException($"document '{source}': the id '{id}' is used twice");
        }

        var spec = new ObjectSpec
        {
            Id = id,
            Name = name,
            Active = !e.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False,
            Keep = e.TryGetProperty("keep", out var k) && k.ValueKind == JsonValueKind.True,
            Layer = e.TryGetProperty("layer", out var l) && l.ValueKind == JsonValueKind.Number ? l.GetInt32() : 0,
            Tag = OptionalString(e, "tag"),
            Position = ReadVector(source, e, "position", where) ?? Vector3.Zero,
            Rotation = ReadVector(source, e, "rotation", where) ?? Vector3.Zero,
            Scale = ReadVector(source, e, "scale", where) ?? Vector3.One,
            Rect = e.TryGetProperty("rect", out var r) ? r.Clone() : null,
        };

        if (e.TryGetProperty("components", out var comps))
        {
            int i = 0;
            foreach (var c in comps.EnumerateArray())
            {
                string cw = $"{where} ('{name}') components[{i++}]";
                string type = OptionalString(c, "type") ?? throw new DocumentException($"document '{source}': {cw} has no \"type\"");
                string? cid = OptionalString(c, "id");
                if (cid is not null && !ids.Add(cid))
                {
                    throw new DocumentException($"document '{source}': the id '{cid}' is used twice");
                }

                var fields = new Dictionary<string, JsonElement>();
                if (c.TryGetProperty("fields", out var f))
                {
                    if (f.ValueKind != JsonValueKind.Object)
                    {
                        throw new DocumentException($"document '{source}': {cw} \"fields\" must be an object");
                    }

                    foreach (var p in f.EnumerateObject())
                    {
                        fields[p.Name] = p.Value.Clone();
                    }
                }

                spec.Components.Add(new ComponentSpec
                {
                    Type = type,
                    Id = cid,
                    Enabled = !c.TryGetProperty("enabled", out var en) || en.ValueKind != JsonValueKind.False,
                    Fields = fields,
                });
            }
        }

        if (e.TryGetProperty("children", out var children))
        {
            int i = 0;
            foreach (var child in children.EnumerateArray())
            {
                spec.Children.Add(ReadObject(source, child, $"{where}.children[{i++}]", ids));
            }
        }

        return spec;
    }

    private static string? OptionalString(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static Vector3? ReadVector(string source, JsonElement e, string name, string where)
    {
        if (!e.TryGetProperty(name, out var v))
        {
            return null;
        }

        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is < 2 or > 3 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            throw new DocumentException($"document '{source}': {where} \"{name}\" must be an array of 2 or 3 numbers");
        }

        var n = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return new Vector3(n[0], n[1], n.Length > 2 ? n[2] : 0);
    }
}

/// <summary>One object of a document.</summary>
public sealed class ObjectSpec
{
    public string? Id { get; init; }

    public required string Name { get; init; }

    public bool Active { get; init; } = true;

    public bool Keep { get; init; }

    public int Layer { get; init; }

    public string? Tag { get; init; }

    public Vector3 Position { get; init; }

    public Vector3 Rotation { get; init; }

    public Vector3 Scale { get; init; } = Vector3.One;

    /// <summary>The UI rect of the object, when it has one instead of a plain placement.</summary>
    public JsonElement? Rect { get; init; }

    public List<ComponentSpec> Components { get; } = new();

    public List<ObjectSpec> Children { get; } = new();
}

/// <summary>One component of a document object.</summary>
public sealed class ComponentSpec
{
    public required string Type { get; init; }

    public string? Id { get; init; }

    public bool Enabled { get; init; } = true;

    public required IReadOnlyDictionary<string, JsonElement> Fields { get; init; }
}
