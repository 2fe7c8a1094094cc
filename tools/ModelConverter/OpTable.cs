/*
 * Maps op names of the source graph to rules, each pairing the accepted attribute names with a
 * delegate that emits the ONNX form. The table is built once, when the class is initialised, and
 * no node is converted then: a delegate does its work when called with the ConversionContext of a
 * node. Direct and Measure run while the table is built and return such delegates, whereas the
 * other conversions are referred to as methods. Listing an attribute only gets it accepted; it has
 * an effect only if the conversion reads it.
 */
using ModelConverter.Ops;

namespace ModelConverter;

/// <summary>Every op the converter knows, with the attributes it knows for it. A node of another op, or carrying
/// another attribute, is refused. Attributes that only describe types or optimiser history are listed so that they
/// are accepted; those that change what a node computes are read by its conversion.</summary>
public static class OpTable
{
    /// <summary>
    /// Prefix for optimiser attributes, completed by a stage name in the AddN and Mul entries. Both
    /// ops convert through Direct, which reads no attributes, so these names are accepted without
    /// changing the emitted node.
    /// </summary>
    private const string Grappler = "_grappler_ArithmeticOptimizer_";

    /// <summary>
    /// Shared by the three convolution entries, so a name added here becomes acceptable on each of
    /// them. It must stay above Rules: static initialisers run in textual order, and Rules would
    /// otherwise see null here.
    /// </summary>
    private static readonly string[] Conv =
        ["T", "data_format", "dilations", "explicit_paddings", "padding", "strides"];

    /// <summary>
    /// Keys are source names, while the strings passed to Direct are ONNX names, and the two can
    /// collide: AddN becomes ONNX Sum, but the source op Sum is a reduction. Lookup is
    /// case-sensitive. Entries are set through the indexer, so a repeated key would silently
    /// replace the earlier rule instead of throwing.
    /// </summary>
    public static IReadOnlyDictionary<string, OpRule> Rules { get; } = new Dictionary<string, OpRule>(StringComparer.Ordinal)
    {
        // Handled by the graph converter itself: constants become initializers on first use, the placeholder the input.
        ["Const"] = new(["dtype", "value"], _ => { }),
        ["Placeholder"] = new(["dtype", "shape"], _ => { }),
        ["Identity"] = new(["T"], ElementwiseOps.Direct("Identity")),

        ["Abs"] = new(["T"], ElementwiseOps.Direct("Abs")),
        ["Exp"] = new(["T"], ElementwiseOps.Direct("Exp")),
        ["Sigmoid"] = new(["T"], ElementwiseOps.Direct("Sigmoid")),
        ["Sqrt"] = new(["T"], ElementwiseOps.Direct("Sqrt")),
        ["Reciprocal"] = new(["T"], ElementwiseOps.Direct("Reciprocal")),
        ["AddV2"] = new(["T"], ElementwiseOps.Direct("Add")),
        ["AddN"] = new(["T", "N", Grappler + "AddOpsRewriteStage"], ElementwiseOps.Direct("Sum")),
        ["Sub"] = new(["T"], ElementwiseOps.Direct("Sub")),
        ["Mul"] = new(["T", Grappler + "MinimizeBroadcasts"], ElementwiseOps.Direct("Mul")),
        ["RealDiv"] = new(["T"], ElementwiseOps.Direct("Div")),
        ["Maximum"] = new(["T"], ElementwiseOps.Direct("Max")),
        ["Minimum"] = new(["T"], ElementwiseOps.Direct("Min")),
        ["Less"] = new(["T"], ElementwiseOps.Direct("Less")),
        ["Greater"] = new(["T"], ElementwiseOps.Direct("Greater")),
        ["GreaterEqual"] = new(["T"], ElementwiseOps.Direct("GreaterOrEqual")),
        ["Equal"] = new(["T", "incompatible_shape_error"], ElementwiseOps.Direct("Equal")),
        ["LogicalAnd"] = new([], ElementwiseOps.Direct("And")),
        ["Select"] = new(["T"], ElementwiseOps.Direct("Where")),
        ["SquaredDifference"] = new(["T"], ElementwiseOps.SquaredDifference),
        ["FloorDiv"] = new(["T"], ElementwiseOps.FloorDiv),
        ["Cast"] = new(["SrcT", "DstT", "Truncate"], ElementwiseOps.Cast),

        ["_FusedConv2D"] = new([.. Conv, "epsilon", "fused_ops", "num_args", "use_cudnn_on_gpu"], ConvolutionOps.FusedConv2D),
        ["FusedDepthwiseConv2dNative"] = new([.. Conv, "fused_ops", "num_args"], ConvolutionOps.FusedDepthwiseConv2D),
        ["DepthwiseConv2dNative"] = new(Conv, ConvolutionOps.DepthwiseConv2D),
        ["MaxPool"] = new(["T", "data_format", "explicit_paddings", "ksize", "padding", "strides"], ConvolutionOps.MaxPool),
        ["ResizeBilinear"] = new(["T", "align_corners", "half_pixel_centers"], ConvolutionOps.ResizeBilinear),

        ["Shape"] = new(["T", "out_type"], ShapeOps.Measure("Shape")),
        ["Size"] = new(["T", "out_type"], ShapeOps.Measure("Size")),
        ["Reshape"] = new(["T", "Tshape"], ShapeOps.Reshape),
        ["Squeeze"] = new(["T", "squeeze_dims"], ShapeOps.Squeeze),
        ["ExpandDims"] = new(["T", "Tdim"], ShapeOps.ExpandDims),
        ["Pack"] = new(["T", "N", "axis"], ShapeOps.Pack),
        ["Unpack"] = new(["T", "num", "axis"], ShapeOps.Unpack),
        ["ConcatV2"] = new(["T", "N", "Tidx"], ShapeOps.Concat),
        ["Split"] = new(["T", "num_split"], ShapeOps.Split),
        ["Tile"] = new(["T", "Tmultiples"], ShapeOps.Tile),
        ["Fill"] = new(["T", "index_type"], ShapeOps.Fill),
        ["Range"] = new(["Tidx"], ElementwiseOps.Direct("Range")),

        ["StridedSlice"] = new(["T", "Index", "begin_mask", "end_mask", "ellipsis_mask", "new_axis_mask", "shrink_axis_mask"], SliceOps.StridedSlice),
        ["GatherNd"] = new(["Tparams", "Tindices"], SliceOps.GatherNd),

        ["Sum"] = new(["T", "Tidx", "keep_dims"], ReductionOps.Sum),
        ["Max"] = new(["T", "Tidx", "keep_dims"], ReductionOps.Max),
        ["ArgMax"] = new(["T", "Tidx", "output_type"], ReductionOps.ArgMax),
        ["TopKV2"] = new(["T", "sorted"], ReductionOps.TopK),
    };
}
