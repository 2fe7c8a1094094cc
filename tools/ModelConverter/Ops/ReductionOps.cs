namespace ModelConverter.Ops;

/// <summary>Reductions and selections along axes. Axes must be constants; index outputs come back as int64 from
/// ONNX and are cast to the type the node asks for.</summary>
public static class ReductionOps
{
    public static void Sum(ConversionContext c)
    {
        var axes = c.ConstantInts(1);
        var keep = c.Node.GetBool("keep_dims") ? 1 : 0;
        if (axes.Length == 0)
        {
            c.Emit("Identity", c.Output(), [c.Input(0)]);
            return;
        }
        c.Emit("ReduceSum", c.Output(), [c.Input(0), c.Int64s("axes", axes)], OnnxAttributes.Int("keepdims", keep));
    }

    /// <summary>Max over axes (an attribute of ReduceMax at opset 17).</summary>
    public static void Max(ConversionContext c)
    {
        var axes = c.ConstantInts(1);
        var keep = c.Node.GetBool("keep_dims") ? 1 : 0;
        if (axes.Length == 0)
        {
            c.Emit("Identity", c.Output(), [c.Input(0)]);
            return;
        }
        c.Emit("ReduceMax", c.Output(), [c.Input(0)], OnnxAttributes.Ints("axes", axes), OnnxAttributes.Int("keepdims", keep));
    }

    public static void ArgMax(ConversionContext c)
    {
        var axis = ShapeOps.ScalarInt(c, 1);
        var type = c.Node.GetDataType("output_type") ?? TfDataType.Int64;
        var index = c.EmitTemp("ArgMax", "int64", [c.Input(0)], OnnxAttributes.Int("axis", axis), OnnxAttributes.Int("keepdims", 0));
        c.Emit("Cast", c.Output(), [index], OnnxAttributes.Int("to", DataTypes.OnnxCode(type)));
    }

    /// <summary>The k largest values of the last axis, largest first, and their int32 indices.</summary>
    public static void TopK(ConversionContext c)
    {
        var constant = c.TryConstant(1);
        string k;
        if (constant?.Ints is { Length: 1 } values)
        {
            k = c.Int64s("k", [values[0]]);
        }
        else
        {
            var k64 = c.CastTemp(c.Input(1), TfDataType.Int64, "k_int64");
            k = c.EmitTemp("Reshape", "k", [k64, c.Int64s("k_shape", [1])]);
        }
        var indices = c.Temp("indices_int64");
        c.Graph.AddNode("TopK", [c.Input(0), k], [c.Output(0), indices],
            OnnxAttributes.Int("axis", -1), OnnxAttributes.Int("largest", 1), OnnxAttributes.Int("sorted", 1));
        c.Emit("Cast", c.Output(1), [indices], OnnxAttributes.Int("to", DataTypes.OnnxCode(TfDataType.Int32)));
    }
}
