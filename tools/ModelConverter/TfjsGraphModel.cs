/*
 * Turns a model.json into nodes, constants and outputs in one pass. Load wraps Read so that a
 * missing or wrongly typed field surfaces as a ConversionException naming the file. Read parses
 * the JSON, builds the nodes, lets WeightReader decode the weight files and then derives the
 * outputs, which may need the finished node list. The parsed document lives only as long as Read,
 * so whatever outlasts it has to be copied out.
 */
using System.Text.Json;

namespace ModelConverter;

/// <summary>A TensorFlow.js graph model read from its <c>model.json</c> and weight files: the nodes of the graph,
/// the constants by node name and the signature's outputs.</summary>
public sealed class TfjsGraphModel
{
    private TfjsGraphModel(IReadOnlyList<TfNode> nodes, IReadOnlyDictionary<string, ConstTensor> weights, IReadOnlyList<SignatureTensor> outputs)
    {
        Nodes = nodes;
        Weights = weights;
        Outputs = outputs;
    }

    public IReadOnlyList<TfNode> Nodes { get; }

    public IReadOnlyDictionary<string, ConstTensor> Weights { get; }

    public IReadOnlyList<SignatureTensor> Outputs { get; }

    /// <summary>Reads <paramref name="modelJsonPath"/> and the weight files its manifest names, which must be plain
    /// file names beside it.</summary>
    public static TfjsGraphModel Load(string modelJsonPath)
    {
        try
        {
            // Exceptions outside the filter below, such as an I/O error from reading the file,
            // reach the caller unchanged.
            return Read(modelJsonPath);
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or OverflowException)
        {
            // A field missing or of the wrong kind.
            throw new ConversionException($"{modelJsonPath}: malformed graph model: {e.Message}", e);
        }
    }

    private static TfjsGraphModel Read(string modelJsonPath)
    {
        // GetFullPath comes first because a bare "model.json" has an empty directory name; made
        // absolute, it yields the current directory.
        var folder = Path.GetDirectoryName(Path.GetFullPath(modelJsonPath))!;
        using var document = ParseJson(File.ReadAllBytes(modelJsonPath), modelJsonPath);
        var root = document.RootElement;
        // TryGetProperty throws on anything but an object, so the root's kind is tested first to
        // give an array or a number this clearer message.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("modelTopology", out var topology)
            || !topology.TryGetProperty("node", out var nodeArray))
        {
            throw new ConversionException($"{modelJsonPath}: no modelTopology.node: not a graph model");
        }
        // A missing format is accepted; one that is present must match exactly.
        if (root.TryGetProperty("format", out var format) && format.GetString() != "graph-model")
        {
            throw new ConversionException($"{modelJsonPath}: format '{format.GetString()}' is not supported, only graph-model");
        }
        // ToList runs ReadNode here, once per node, while the document is still open; a lazy
        // sequence would be evaluated again by each later use.
        var nodes = nodeArray.EnumerateArray().Select(ReadNode).ToList();
        var weights = root.TryGetProperty("weightsManifest", out var manifest)
            ? WeightReader.Read(manifest, folder)
            : new Dictionary<string, ConstTensor>();
        return new TfjsGraphModel(nodes, weights, ReadOutputs(root, nodes));
    }

    private static JsonDocument ParseJson(byte[] bytes, string path)
    {
        try
        {
            return JsonDocument.Parse(bytes);
        }
        catch (JsonException e)
        {
            throw new ConversionException($"{path}: not valid JSON: {e.Message}", e);
        }
    }

    private static TfNode ReadNode(JsonElement node)
    {
        var name = node.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        var op = node.TryGetProperty("op", out var o) ? o.GetString() ?? "" : "";
        if (name.Length == 0 || op.Length == 0)
        {
            throw new ConversionException("a graph node has no name or no op");
        }
        // Names starting with ^ are control dependencies, which order execution but carry no
        // tensor. Inputs ["x", "^init", "y:1"] become ["x", "y:1"], so positions in the list count
        // data inputs only.
        var inputs = node.TryGetProperty("input", out var i)
            ? i.EnumerateArray().Select(x => x.GetString() ?? "").Where(x => !x.StartsWith('^')).ToList()
            : [];
        var attributes = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (node.TryGetProperty("attr", out var attr))
        {
            foreach (var property in attr.EnumerateObject())
            {
                // Clone detaches the value from the JsonDocument, which Read disposes on return;
                // without it a later attribute read would throw. A repeated attribute name keeps
                // its last value.
                attributes[property.Name] = property.Value.Clone();
            }
        }
        return new TfNode(name, op, inputs, attributes);
    }

    /// <summary>The signature's outputs in file order; without a signature, the nodes nothing consumes.</summary>
    private static List<SignatureTensor> ReadOutputs(JsonElement root, List<TfNode> nodes)
    {
        var outputs = new List<SignatureTensor>();
        // A signature without an outputs property also falls through to the search below, while an
        // empty outputs object returns an empty list.
        if (root.TryGetProperty("signature", out var signature) && signature.TryGetProperty("outputs", out var o))
        {
            foreach (var output in o.EnumerateObject())
            {
                // An output without a name property throws KeyNotFoundException, which Load
                // reports as a malformed model. A missing dtype or tensorShape is tolerated and
                // becomes Float or an empty shape.
                var tensor = output.Value.GetProperty("name").GetString() ?? "";
                var type = output.Value.TryGetProperty("dtype", out var t)
                    ? DataTypes.FromGraphName(t.GetString() ?? "", $"signature output {tensor}")
                    : TfDataType.Float;
                var shape = output.Value.TryGetProperty("tensorShape", out var s) ? TfNode.ShapeDims(s) : [];
                outputs.Add(new SignatureTensor(tensor, type, shape));
            }
            return outputs;
        }
        // Input references are reduced to node names before comparing. With x, a Const c and an
        // Add reading both, the set is {x, c} and Add becomes the output. Const nodes are skipped
        // even when unconsumed.
        var consumed = nodes.SelectMany(n => n.Inputs).Select(TensorRef.NodeName).ToHashSet(StringComparer.Ordinal);
        foreach (var node in nodes.Where(n => n.Op != "Const" && !consumed.Contains(n.Name)))
        {
            outputs.Add(new SignatureTensor(node.Name, TfDataType.Float, []));
        }
        return outputs;
    }
}
