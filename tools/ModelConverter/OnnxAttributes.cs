/*
 * Builds named ONNX attributes, each setting the type tag together with the one value field that
 * tag selects, because a reader uses the tag to decide which field to look at.
 */
using Google.Protobuf;
using Onnx;

namespace ModelConverter;

/// <summary>Builds ONNX node attributes.</summary>
public static class OnnxAttributes
{
    public static AttributeProto Int(string name, long value) =>
        new() { Name = name, Type = AttributeProto.Types.AttributeType.Int, I = value };

    public static AttributeProto Float(string name, float value) =>
        new() { Name = name, Type = AttributeProto.Types.AttributeType.Float, F = value };

    public static AttributeProto String(string name, string value) =>
        new() { Name = name, Type = AttributeProto.Types.AttributeType.String, S = ByteString.CopyFromUtf8(value) };

    /// <summary>
    /// The repeated field has no setter, so the values are added after construction, in the order
    /// given.
    /// </summary>
    public static AttributeProto Ints(string name, IEnumerable<long> values)
    {
        var attribute = new AttributeProto { Name = name, Type = AttributeProto.Types.AttributeType.Ints };
        attribute.Ints.AddRange(values);
        return attribute;
    }
}
