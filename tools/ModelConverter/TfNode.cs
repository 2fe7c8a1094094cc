/*
 * Holds a graph node and decodes its attributes on demand from raw JSON. Each attribute is an
 * object whose property name tells the kind of value, such as i, b, s, type or list, and each
 * getter looks for just one kind. A missing attribute and one of another kind look the same to a
 * getter: it returns its fallback, null or an empty array. Values of the right kind that cannot be
 * parsed throw instead.
 */
using System.Text.Json;

namespace ModelConverter;

/// <summary>One node of the graph model's topology: its name, op, data inputs (control inputs dropped) and
/// attributes as they stand in the file.</summary>
public sealed class TfNode
{
    public TfNode(string name, string op, IReadOnlyList<string> inputs, IReadOnlyDictionary<string, JsonElement> attributes)
    {
        Name = name;
        Op = op;
        Inputs = inputs;
        Attributes = attributes;
    }

    public string Name { get; }

    public string Op { get; }

    /// <summary>Tensor references such as <c>node</c> or <c>node:1</c>.</summary>
    public IReadOnlyList<string> Inputs { get; }

    /// <summary>
    /// The elements read from their JsonDocument, which must not be disposed while the node is in
    /// use.
    /// </summary>
    public IReadOnlyDictionary<string, JsonElement> Attributes { get; }

    /// <summary>
    /// Tells an absent attribute from one whose value equals a getter's fallback.
    /// </summary>
    public bool Has(string attribute) => Attributes.ContainsKey(attribute);

    public long GetInt(string attribute, long fallback = 0) =>
        Attributes.TryGetValue(attribute, out var value) && value.TryGetProperty("i", out var i) ? ParseInt(i) : fallback;

    public bool GetBool(string attribute, bool fallback = false) =>
        Attributes.TryGetValue(attribute, out var value) && value.TryGetProperty("b", out var b) ? b.GetBoolean() : fallback;

    public float GetFloat(string attribute, float fallback = 0) =>
        Attributes.TryGetValue(attribute, out var value) && value.TryGetProperty("f", out var f) ? ParseFloat(f) : fallback;

    /// <summary>A string attribute (stored base64-encoded in the file).</summary>
    public string? GetString(string attribute) =>
        Attributes.TryGetValue(attribute, out var value) && value.TryGetProperty("s", out var s) ? Decode(s) : null;

    /// <summary>
    /// Null means the attribute is absent, leaving the default to the caller; the text passed along
    /// names the node and attribute.
    /// </summary>
    public TfDataType? GetDataType(string attribute) =>
        Attributes.TryGetValue(attribute, out var value) && value.TryGetProperty("type", out var t)
            ? DataTypes.FromGraphName(t.GetString() ?? "", $"{this} attribute {attribute}")
            : null;

    public long[] GetInts(string attribute) => GetList(attribute, "i").Select(ParseInt).ToArray();

    public string[] GetStrings(string attribute) => GetList(attribute, "s").Select(Decode).ToArray();

    /// <summary>The dimensions of a <c>shape</c> attribute; -1 stands for an unknown size.</summary>
    public long[]? GetShape(string attribute)
    {
        // Null means there is no shape at all, whereas an empty array is a shape without
        // dimensions.
        if (!Attributes.TryGetValue(attribute, out var value) || !value.TryGetProperty("shape", out var shape))
        {
            return null;
        }
        return ShapeDims(shape);
    }

    /// <summary>Dimensions of a tensor shape object (<c>{"dim":[{"size":"1"}]}</c>).</summary>
    public static long[] ShapeDims(JsonElement shape)
    {
        if (!shape.TryGetProperty("dim", out var dims))
        {
            return [];
        }
        // A dimension without a size becomes -1, so [{"size":"2"}, {}] gives [2, -1].
        return dims.EnumerateArray()
            .Select(d => d.TryGetProperty("size", out var size) ? ParseInt(size) : -1)
            .ToArray();
    }

    public override string ToString() => $"{Op} node '{Name}'";

    private IEnumerable<JsonElement> GetList(string attribute, string kind)
    {
        // Values sit two levels down, as in {"list":{"i":["1","2"]}}. If any level is missing the
        // result is empty, so callers cannot tell an absent list from an empty one.
        if (Attributes.TryGetValue(attribute, out var value) && value.TryGetProperty("list", out var list)
            && list.TryGetProperty(kind, out var items))
        {
            return items.EnumerateArray();
        }
        return [];
    }

    /// <summary>
    /// Integers may be quoted or plain JSON numbers: "2" and 2 both give 2. The invariant culture
    /// keeps parsing independent of the machine's settings.
    /// </summary>
    private static long ParseInt(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? long.Parse(e.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : e.GetInt64();

    /// <summary>
    /// The string branch also takes values that JSON numbers cannot express, such as "NaN".
    /// </summary>
    private static float ParseFloat(JsonElement e) =>
        e.ValueKind == JsonValueKind.String ? float.Parse(e.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : e.GetSingle();

    /// <summary>
    /// "U0FNRQ==" decodes to SAME. A JSON null gives an empty string, and invalid base64 throws.
    /// </summary>
    private static string Decode(JsonElement e) => System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(e.GetString() ?? ""));
}
