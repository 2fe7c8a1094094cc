/*
 * Converts convolution, max pooling and bilinear resize nodes by emitting a short chain of ONNX
 * nodes through the ConversionContext. The three convolution entry points differ only in the flags
 * they pass to Convolution, which validates the node, rearranges the constant filter and appends
 * any activation before the closing Transpose. RequireNhwc, Spatial and AutoPad read the layout
 * attributes and are shared with MaxPool. What cannot be expressed is refused by throwing, so a
 * node either converts with its meaning kept or stops with a message.
 */
namespace ModelConverter.Ops;

/// <summary>Convolutions, pooling and resizing. The source graph keeps tensors NHWC; ONNX runs these ops NCHW, so
/// each is wrapped in a pair of Transposes (ONNX Runtime's optimiser cancels the pairs between neighbours).
/// Filters are rearranged at conversion time.</summary>
public static class ConvolutionOps
{
    /// <summary>
    /// Output axis n takes input axis perm[n]: shape [1, 224, 320, 3] becomes [1, 3, 224, 320].
    /// </summary>
    private static readonly long[] ToChannelsFirst = [0, 3, 1, 2];
    /// <summary>
    /// Inverse of ToChannelsFirst: [1, 3, 224, 320] goes back to [1, 224, 320, 3].
    /// </summary>
    private static readonly long[] ToChannelsLast = [0, 2, 3, 1];

    /// <summary>Conv2D with an optional bias and activation fused in.</summary>
    public static void FusedConv2D(ConversionContext c) => Convolution(c, depthwise: false, fused: true);

    public static void FusedDepthwiseConv2D(ConversionContext c) => Convolution(c, depthwise: true, fused: true);

    /// <summary>
    /// With fused false the list of fused ops is empty, so neither bias nor activation is emitted
    /// and num_args is not checked.
    /// </summary>
    public static void DepthwiseConv2D(ConversionContext c) => Convolution(c, depthwise: true, fused: false);

    public static void MaxPool(ConversionContext c)
    {
        RequireNhwc(c);
        var kernel = Spatial(c, "ksize");
        var input = c.EmitTemp("Transpose", "nchw", [c.Input(0)], OnnxAttributes.Ints("perm", ToChannelsFirst));
        var pooled = c.EmitTemp("MaxPool", "pooled", [input],
            OnnxAttributes.String("auto_pad", AutoPad(c)),
            OnnxAttributes.Ints("kernel_shape", kernel),
            OnnxAttributes.Ints("strides", Spatial(c, "strides")));
        c.Emit("Transpose", c.Output(), [pooled], OnnxAttributes.Ints("perm", ToChannelsLast));
    }

    /// <summary>Bilinear resize to a size given at run time (int32 [height, width]).</summary>
    public static void ResizeBilinear(ConversionContext c)
    {
        var alignCorners = c.Node.GetBool("align_corners");
        var halfPixel = c.Node.GetBool("half_pixel_centers");
        // The mode chosen below can honour only one of the two flags.
        if (alignCorners && halfPixel)
        {
            throw c.Refuse("attributes align_corners and half_pixel_centers are both set");
        }
        // The mode decides where an output pixel samples the input. Growing 2 pixels to 4, output
        // pixel 1 reads position 0.5 with asymmetric, 0.25 with half_pixel and 1/3 with
        // align_corners.
        var mode = alignCorners ? "align_corners" : halfPixel ? "half_pixel" : "asymmetric";
        var input = c.EmitTemp("Transpose", "nchw", [c.Input(0)], OnnxAttributes.Ints("perm", ToChannelsFirst));
        // Resize wants all four sizes, but the node supplies only height and width. Batch and
        // channels are therefore taken from the transposed shape: [1, 3, 20, 30] gives [1, 3], and
        // a requested [40, 60] completes it to [1, 3, 40, 60]. Slicing the shape before the
        // Transpose would pick up batch and height instead.
        var shape = c.EmitTemp("Shape", "shape", [input]);
        var batchAndChannels = c.EmitTemp("Slice", "batch_channels", [shape, c.Int64s("slice_start", [0]), c.Int64s("slice_end", [2])]);
        var spatial = c.CastTemp(c.Input(1), TfDataType.Int64, "size_int64");
        var sizes = c.EmitTemp("Concat", "sizes", [batchAndChannels, spatial], OnnxAttributes.Int("axis", 0));
        // The target size has to stay the fourth input, since Resize tells its inputs apart by
        // position.
        var resized = c.EmitTemp("Resize", "resized", [input, "", "", sizes],
            OnnxAttributes.String("mode", "linear"),
            OnnxAttributes.String("coordinate_transformation_mode", mode));
        c.Emit("Transpose", c.Output(), [resized], OnnxAttributes.Ints("perm", ToChannelsLast));
    }

    private static void Convolution(ConversionContext c, bool depthwise, bool fused)
    {
        RequireNhwc(c);
        var fusedOps = fused ? c.Node.GetStrings("fused_ops") : [];
        // A bias counts only in first place; BiasAdd anywhere else reaches the loop below and is
        // refused.
        var hasBias = fusedOps.Length > 0 && fusedOps[0] == "BiasAdd";
        foreach (var op in fusedOps.Skip(hasBias ? 1 : 0))
        {
            if (op is not ("Relu" or "Relu6"))
            {
                throw c.Refuse($"fused op '{op}' is not supported");
            }
        }
        // The loop accepts each activation on its own, so combinations are limited here. [Relu,
        // Relu6] has no bias and two activations, and [BiasAdd, Relu, Relu] is too long; both are
        // refused.
        if (fusedOps.Length > 2 || (fusedOps.Length == 2 && !hasBias))
        {
            throw c.Refuse($"fused ops [{string.Join(", ", fusedOps)}] are not supported");
        }
        // num_args counts the inputs after the image and the filter, so it must be 1 with a bias
        // and 0 without. This guards the read of input 2 below.
        var numArgs = c.Node.GetInt("num_args");
        if (fused && numArgs != (hasBias ? 1 : 0))
        {
            throw c.Refuse($"attribute num_args={numArgs} does not match fused ops [{string.Join(", ", fusedOps)}]");
        }
        // The filter's values are reordered during conversion, so they must be known now; a filter
        // computed at run time cannot be handled.
        var filter = c.Constant(1);
        if (filter.Shape.Length != 4 || filter.Floats is null)
        {
            throw c.Refuse("the filter must be a float constant of rank 4");
        }
        var (weights, group) = depthwise ? DepthwiseFilter(c, filter) : ConvFilter(c, filter);

        var input = c.EmitTemp("Transpose", "nchw", [c.Input(0)], OnnxAttributes.Ints("perm", ToChannelsFirst));
        List<string> inputs = hasBias ? [input, weights, c.Input(2)] : [input, weights];
        // The kernel shape comes from the source filter, whose first two dimensions are height and
        // width; in the rearranged weights those are the last two.
        var value = c.EmitTemp("Conv", "conv", inputs,
            OnnxAttributes.String("auto_pad", AutoPad(c)),
            OnnxAttributes.Ints("dilations", Spatial(c, "dilations")),
            OnnxAttributes.Int("group", group),
            OnnxAttributes.Ints("kernel_shape", [filter.Shape[0], filter.Shape[1]]),
            OnnxAttributes.Ints("strides", Spatial(c, "strides")));
        // The last entry is an activation only if something follows the optional bias: [BiasAdd]
        // gives null, [BiasAdd, Relu] gives Relu.
        var activation = fusedOps.Length > (hasBias ? 1 : 0) ? fusedOps[^1] : null;
        if (activation == "Relu")
        {
            value = c.EmitTemp("Relu", "relu", [value]);
        }
        else if (activation == "Relu6")
        {
            value = c.EmitTemp("Clip", "relu6", [value, c.Graph.SharedFloat(0), c.Graph.SharedFloat(6)]);
        }
        c.Emit("Transpose", c.Output(), [value], OnnxAttributes.Ints("perm", ToChannelsLast));
    }

    /// <summary>[H, W, in, out] to [out, in, H, W].</summary>
    private static (string Name, long Group) ConvFilter(ConversionContext c, ConstTensor filter)
    {
        int h = filter.Shape[0], w = filter.Shape[1], i = filter.Shape[2], o = filter.Shape[3];
        // The suffix keeps this layout apart from the depthwise one under a different name, should
        // both be derived from the same filter.
        var name = c.Graph.Derived($"{c.Node.Inputs[1]}/oihw", initializer =>
        {
            var source = filter.Floats!;
            var target = new float[source.Length];
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    for (var ci = 0; ci < i; ci++)
                    {
                        for (var co = 0; co < o; co++)
                        {
                            // Both indices are row-major offsets for their own axis order. With h
                            // = w = 2, i = 2, o = 3, the element y=1, x=0, ci=1, co=2 moves from
                            // offset 17 to offset 22.
                            target[((co * i + ci) * h + y) * w + x] = source[((y * w + x) * i + ci) * o + co];
                        }
                    }
                }
            }
            c.Graph.AddFloats(initializer, [o, i, h, w], target);
        });
        return (name, 1);
    }

    /// <summary>[H, W, channels, multiplier] to [channels × multiplier, 1, H, W], one group per input channel.</summary>
    private static (string Name, long Group) DepthwiseFilter(ConversionContext c, ConstTensor filter)
    {
        int h = filter.Shape[0], w = filter.Shape[1], channels = filter.Shape[2], multiplier = filter.Shape[3];
        var name = c.Graph.Derived($"{c.Node.Inputs[1]}/depthwise", initializer =>
        {
            var source = filter.Floats!;
            var target = new float[source.Length];
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    for (var ch = 0; ch < channels; ch++)
                    {
                        for (var m = 0; m < multiplier; m++)
                        {
                            // Output channel ch * multiplier + m keeps the outputs of one input
                            // channel adjacent, as grouped Conv requires. With 3 channels and
                            // multiplier 2, group 1 owns outputs 2 and 3; swapping ch and m would
                            // apply filters to the wrong channels.
                            target[((ch * multiplier + m) * h + y) * w + x] = source[((y * w + x) * channels + ch) * multiplier + m];
                        }
                    }
                }
            }
            c.Graph.AddFloats(initializer, [channels * multiplier, 1, h, w], target);
        });
        return (name, channels);
    }

    private static void RequireNhwc(ConversionContext c)
    {
        // A missing data_format counts as NHWC, and a missing or empty explicit_paddings list
        // passes.
        var format = c.Node.GetString("data_format") ?? "NHWC";
        if (format != "NHWC")
        {
            throw c.Refuse($"attribute data_format={format} is not supported");
        }
        if (c.Node.GetInts("explicit_paddings").Length > 0)
        {
            throw c.Refuse("attribute explicit_paddings is not supported");
        }
    }

    /// <summary>The height and width entries of an NHWC list attribute (1, 1 when absent).</summary>
    private static long[] Spatial(ConversionContext c, string attribute)
    {
        var values = c.Node.GetInts(attribute);
        if (values.Length == 0)
        {
            return [1, 1];
        }
        // Steps over batch or channels have no counterpart in the two-entry ONNX lists, so those
        // entries must be 1: [1, 2, 2, 1] yields [2, 2], while [1, 2, 2, 2] is refused.
        if (values.Length != 4 || values[0] != 1 || values[3] != 1)
        {
            throw c.Refuse($"attribute {attribute}=[{string.Join(", ", values)}] is not supported");
        }
        return [values[1], values[2]];
    }

    /// <summary>SAME pads the extra row and column at the end, which is ONNX's SAME_UPPER.</summary>
    private static string AutoPad(ConversionContext c)
    {
        var padding = c.Node.GetString("padding");
        // Size 4 with kernel 3 and stride 2 needs one padding row under SAME, and SAME_UPPER puts
        // it at the end. A missing padding attribute is null and falls to the refusal.
        return padding switch
        {
            "SAME" => "SAME_UPPER",
            "VALID" => "VALID",
            _ => throw c.Refuse($"attribute padding={padding} is not supported"),
        };
    }
}
