namespace ModelConverter;

/// <summary>Tensor references of the graph file: <c>node</c> and <c>node:0</c> name the first output of
/// <c>node</c>, <c>node:k</c> its output k.</summary>
public static class TensorRef
{
    public static string NodeName(string reference)
    {
        var colon = reference.LastIndexOf(':');
        return colon >= 0 && int.TryParse(reference.AsSpan(colon + 1), out _) ? reference[..colon] : reference;
    }

    public static int OutputIndex(string reference)
    {
        var colon = reference.LastIndexOf(':');
        return colon >= 0 && int.TryParse(reference.AsSpan(colon + 1), out var index) ? index : 0;
    }

    /// <summary>The ONNX value name of output <paramref name="index"/> of <paramref name="node"/>.</summary>
    public static string OnnxName(string node, int index) => index == 0 ? node : $"{node}:{index}";
}
