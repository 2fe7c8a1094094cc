namespace ModelConverter.Ops;

/// <summary>Element-wise ops: both formats broadcast the same way, so most map one to one.</summary>
public static class ElementwiseOps
{
    /// <summary>An op whose inputs and output map one to one onto <paramref name="onnxOp"/>.</summary>
    public static Action<ConversionContext> Direct(string onnxOp) => c =>
        c.Emit(onnxOp, c.Output(), Enumerable.Range(0, c.InputCount).Select(c.Input));

    /// <summary>(a - b)².</summary>
    public static void SquaredDifference(ConversionContext c)
    {
        var difference = c.EmitTemp("Sub", "difference", [c.Input(0), c.Input(1)]);
        c.Emit("Mul", c.Output(), [difference, difference]);
    }

    /// <summary>Division rounded towards minus infinity. ONNX has no such op: integers are divided as doubles
    /// (exact for every int32 pair) and floored.</summary>
    public static void FloorDiv(ConversionContext c)
    {
        var type = c.RequiredType("T");
        switch (type)
        {
            case TfDataType.Float:
            {
                var quotient = c.EmitTemp("Div", "quotient", [c.Input(0), c.Input(1)]);
                c.Emit("Floor", c.Output(), [quotient]);
                break;
            }
            case TfDataType.Int32 or TfDataType.Int64:
            {
                var a = c.CastTemp(c.Input(0), TfDataType.Double, "x_double");
                var b = c.CastTemp(c.Input(1), TfDataType.Double, "y_double");
                var quotient = c.EmitTemp("Div", "quotient", [a, b]);
                var floored = c.EmitTemp("Floor", "floor", [quotient]);
                c.Emit("Cast", c.Output(), [floored], OnnxAttributes.Int("to", DataTypes.OnnxCode(type)));
                break;
            }
            default:
                throw c.Refuse($"element type {type} is not supported");
        }
    }

    public static void Cast(ConversionContext c)
    {
        if (c.Node.GetBool("Truncate"))
        {
            throw c.Refuse("attribute Truncate=true is not supported");
        }
        var target = c.RequiredType("DstT");
        if (c.Node.GetDataType("SrcT") == target)
        {
            c.Emit("Identity", c.Output(), [c.Input(0)]);
            return;
        }
        c.Emit("Cast", c.Output(), [c.Input(0)], OnnxAttributes.Int("to", DataTypes.OnnxCode(target)));
    }
}
