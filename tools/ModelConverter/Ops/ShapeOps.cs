namespace ModelConverter.Ops;

/// <summary>Ops that read or rearrange shapes. The source graph computes shapes in int32 where ONNX wants int64,
/// so shape values are cast at the boundary and the graph's own values keep their source types.</summary>
public static class ShapeOps
{
    /// <summary>Shape and Size: ONNX returns int64, the node asks for <c>out_type</c>.</summary>
    public static Action<ConversionContext> Measure(string onnxOp) => c =>
    {
        var type = c.Node.GetDataType("out_type") ?? TfDataType.Int32;
        var value = c.EmitTemp(onnxOp, "int64", [c.Input(0)]);
        c.Emit("Cast", c.Output(), [value], OnnxAttributes.Int("to", DataTypes.OnnxCode(type)));
    };

    /// <summary>A 0 in the source shape is a size of zero, not "copy this dimension": hence allowzero.</summary>
    public static void Reshape(ConversionContext c)
    {
        var shape = c.CastTemp(c.Input(1), TfDataType.Int64, "shape_int64");
        c.Emit("Reshape", c.Output(), [c.Input(0), shape], OnnxAttributes.Int("allowzero", 1));
    }

    public static void Squeeze(ConversionContext c)
    {
        var axes = c.Node.GetInts("squeeze_dims");
        if (axes.Length == 0)
        {
            c.Emit("Squeeze", c.Output(), [c.Input(0)]);
            return;
        }
        c.Emit("Squeeze", c.Output(), [c.Input(0), c.Int64s("axes", axes)]);
    }

    public static void ExpandDims(ConversionContext c)
    {
        var axis = ScalarInt(c, 1);
        c.Emit("Unsqueeze", c.Output(), [c.Input(0), c.Int64s("axes", [axis])]);
    }

    /// <summary>Stacks N tensors along a new axis.</summary>
    public static void Pack(ConversionContext c)
    {
        var axis = c.Node.GetInt("axis");
        var axes = c.Int64s("axes", [axis]);
        if (c.InputCount == 1)
        {
            c.Emit("Unsqueeze", c.Output(), [c.Input(0), axes]);
            return;
        }
        var parts = Enumerable.Range(0, c.InputCount)
            .Select(i => c.EmitTemp("Unsqueeze", $"item_{i}", [c.Input(i), axes]))
            .ToList();
        c.Emit("Concat", c.Output(), parts, OnnxAttributes.Int("axis", axis));
    }

    /// <summary>Splits a tensor into <c>num</c> tensors along an axis that disappears.</summary>
    public static void Unpack(ConversionContext c)
    {
        var axis = c.Node.GetInt("axis");
        var count = (int)c.Node.GetInt("num");
        if (count < 1)
        {
            throw c.Refuse($"attribute num={count} is not supported");
        }
        var axes = c.Int64s("axes", [axis]);
        if (count == 1)
        {
            c.Emit("Squeeze", c.Output(), [c.Input(0), axes]);
            return;
        }
        var pieces = Enumerable.Range(0, count).Select(i => c.Temp($"piece_{i}")).ToList();
        c.Graph.AddNode("Split", [c.Input(0), c.Int64s("split", Enumerable.Repeat(1L, count).ToArray())], pieces,
            OnnxAttributes.Int("axis", axis));
        for (var i = 0; i < count; i++)
        {
            c.Emit("Squeeze", c.Output(i), [pieces[i], axes]);
        }
    }

    /// <summary>ConcatV2: the last input is the axis.</summary>
    public static void Concat(ConversionContext c)
    {
        var axis = ScalarInt(c, c.InputCount - 1);
        c.Emit("Concat", c.Output(), Enumerable.Range(0, c.InputCount - 1).Select(c.Input), OnnxAttributes.Int("axis", axis));
    }

    /// <summary>Split into <c>num_split</c> equal parts; the first input is the axis.</summary>
    public static void Split(ConversionContext c)
    {
        var axis = ScalarInt(c, 0);
        var count = (int)c.Node.GetInt("num_split");
        if (count < 1)
        {
            throw c.Refuse($"attribute num_split={count} is not supported");
        }
        c.Graph.AddNode("Split", [c.Input(1)], Enumerable.Range(0, count).Select(c.Output), OnnxAttributes.Int("axis", axis));
    }

    public static void Tile(ConversionContext c)
    {
        var repeats = c.CastTemp(c.Input(1), TfDataType.Int64, "repeats_int64");
        c.Emit("Tile", c.Output(), [c.Input(0), repeats]);
    }

    /// <summary>A tensor of the given shape filled with one value.</summary>
    public static void Fill(ConversionContext c)
    {
        var shape = c.CastTemp(c.Input(0), TfDataType.Int64, "shape_int64");
        c.Emit("Expand", c.Output(), [c.Input(1), shape]);
    }

    /// <summary>The value of a scalar (or one-element) integer constant input.</summary>
    public static long ScalarInt(ConversionContext c, int index)
    {
        var values = c.ConstantInts(index);
        if (values.Length != 1)
        {
            throw c.Refuse($"input {index} must be a single integer, has {values.Length} values");
        }
        return values[0];
    }
}
