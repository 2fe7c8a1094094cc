namespace ModelConverter.Ops;

/// <summary>Slicing and gathering.</summary>
public static class SliceOps
{
    /// <summary>GatherNd with int32 indices: ONNX's GatherND takes int64.</summary>
    public static void GatherNd(ConversionContext c)
    {
        var indices = c.CastTemp(c.Input(1), TfDataType.Int64, "indices_int64");
        c.Emit("GatherND", c.Output(), [c.Input(0), indices]);
    }

    /// <summary>StridedSlice with constant begin, end and strides. Each entry of the slice either slices one
    /// input axis (begin_mask/end_mask take the whole axis from that side), takes one index and drops the axis
    /// (shrink_axis_mask), or inserts a new axis of size 1 (new_axis_mask). Axes past the entries are kept whole.
    /// Becomes Slice, then Squeeze of the shrunk axes, then Unsqueeze of the new ones.</summary>
    public static void StridedSlice(ConversionContext c)
    {
        if (c.Node.GetInt("ellipsis_mask") != 0)
        {
            throw c.Refuse($"attribute ellipsis_mask={c.Node.GetInt("ellipsis_mask")} is not supported");
        }
        var begin = c.ConstantInts(1);
        var end = c.ConstantInts(2);
        var strides = c.ConstantInts(3);
        if (begin.Length != end.Length || begin.Length != strides.Length)
        {
            throw c.Refuse("begin, end and strides differ in length");
        }
        var beginMask = c.Node.GetInt("begin_mask");
        var endMask = c.Node.GetInt("end_mask");
        var newAxisMask = c.Node.GetInt("new_axis_mask");
        var shrinkMask = c.Node.GetInt("shrink_axis_mask");

        List<long> starts = [], ends = [], axes = [], steps = [], squeezed = [], inserted = [];
        var inputAxis = 0L;
        var outputAxis = 0L;
        for (var i = 0; i < begin.Length; i++)
        {
            var bit = 1L << i;
            if ((newAxisMask & bit) != 0)
            {
                inserted.Add(outputAxis++);
                continue;
            }
            var step = strides[i];
            if (step == 0)
            {
                throw c.Refuse($"stride 0 at slice entry {i}");
            }
            if ((shrinkMask & bit) != 0)
            {
                if (step != 1)
                {
                    throw c.Refuse($"stride {step} at shrunk slice entry {i} is not supported");
                }
                var index = (beginMask & bit) != 0 ? 0 : begin[i];
                starts.Add(index);
                ends.Add(index == -1 ? long.MaxValue : index + 1);
                steps.Add(1);
                axes.Add(inputAxis);
                squeezed.Add(inputAxis++);
                continue;
            }
            var from = (beginMask & bit) != 0 ? (step > 0 ? 0 : long.MaxValue) : begin[i];
            var to = (endMask & bit) != 0 ? (step > 0 ? long.MaxValue : long.MinValue) : end[i];
            if (from != 0 || to != long.MaxValue || step != 1)
            {
                starts.Add(from);
                ends.Add(to);
                steps.Add(step);
                axes.Add(inputAxis);
            }
            inputAxis++;
            outputAxis++;
        }

        var value = c.Input(0);
        var stages = (axes.Count > 0 ? 1 : 0) + (squeezed.Count > 0 ? 1 : 0) + (inserted.Count > 0 ? 1 : 0);
        if (stages == 0)
        {
            c.Emit("Identity", c.Output(), [value]);
            return;
        }
        if (axes.Count > 0)
        {
            List<string> inputs = [value, c.Int64s("starts", starts), c.Int64s("ends", ends), c.Int64s("axes", axes), c.Int64s("steps", steps)];
            value = Stage(c, --stages, "Slice", "sliced", inputs);
        }
        if (squeezed.Count > 0)
        {
            value = Stage(c, --stages, "Squeeze", "squeezed", [value, c.Int64s("squeeze_axes", squeezed)]);
        }
        if (inserted.Count > 0)
        {
            Stage(c, --stages, "Unsqueeze", "unsqueezed", [value, c.Int64s("new_axes", inserted)]);
        }
    }

    /// <summary>The last stage writes the node's output, earlier ones a helper value.</summary>
    private static string Stage(ConversionContext c, int remaining, string op, string suffix, List<string> inputs)
    {
        if (remaining == 0)
        {
            c.Emit(op, c.Output(), inputs);
            return c.Output();
        }
        return c.EmitTemp(op, suffix, inputs);
    }
}
