using Onnx;

namespace ModelConverter;

/// <summary>What an op conversion sees of one source node: its inputs as ONNX value names (a constant input
/// becomes an initializer on first use) or as constant values, its output names, and the graph being built.</summary>
public sealed class ConversionContext
{
    private readonly Func<string, string> resolveInput;
    private readonly Func<string, ConstTensor?> constantOf;

    public ConversionContext(TfNode node, OnnxGraphBuilder graph, Func<string, string> resolveInput, Func<string, ConstTensor?> constantOf)
    {
        Node = node;
        Graph = graph;
        this.resolveInput = resolveInput;
        this.constantOf = constantOf;
    }

    public TfNode Node { get; }

    public OnnxGraphBuilder Graph { get; }

    public int InputCount => Node.Inputs.Count;

    /// <summary>The ONNX value of data input <paramref name="index"/>.</summary>
    public string Input(int index)
    {
        RequireInputs(index + 1);
        return resolveInput(Node.Inputs[index]);
    }

    /// <summary>The values of input <paramref name="index"/>, which must be a constant of the graph.</summary>
    public ConstTensor Constant(int index)
    {
        RequireInputs(index + 1);
        return constantOf(Node.Inputs[index]) ?? throw Refuse($"input {index} ('{Node.Inputs[index]}') must be a constant");
    }

    public ConstTensor? TryConstant(int index) => index < InputCount ? constantOf(Node.Inputs[index]) : null;

    /// <summary>The integer values of constant input <paramref name="index"/>.</summary>
    public long[] ConstantInts(int index)
    {
        var tensor = Constant(index);
        return tensor.Ints?.Select(v => (long)v).ToArray() ?? throw Refuse($"input {index} must be an integer constant");
    }

    /// <summary>The ONNX name of output <paramref name="index"/> of this node.</summary>
    public string Output(int index = 0) => TensorRef.OnnxName(Node.Name, index);

    /// <summary>A fresh value name for a helper result of this node.</summary>
    public string Temp(string suffix) => Graph.Unique($"{Node.Name}/{suffix}");

    /// <summary>Adds a node writing <paramref name="output"/>.</summary>
    public void Emit(string opType, string output, IEnumerable<string> inputs, params AttributeProto[] attributes) =>
        Graph.AddNode(opType, inputs, [output], attributes);

    /// <summary>Adds a node writing a fresh helper value, and returns that value's name.</summary>
    public string EmitTemp(string opType, string suffix, IEnumerable<string> inputs, params AttributeProto[] attributes)
    {
        var output = Temp(suffix);
        Graph.AddNode(opType, inputs, [output], attributes);
        return output;
    }

    /// <summary><paramref name="value"/> cast to <paramref name="type"/>, as a fresh helper value.</summary>
    public string CastTemp(string value, TfDataType type, string suffix) =>
        EmitTemp("Cast", suffix, [value], OnnxAttributes.Int("to", DataTypes.OnnxCode(type)));

    /// <summary>An int64 initializer for this node.</summary>
    public string Int64s(string suffix, IReadOnlyList<long> values, bool scalar = false) =>
        Graph.Int64s($"{Node.Name}/{suffix}", values, scalar);

    /// <summary>The element type attribute <paramref name="attribute"/>, which the node must carry.</summary>
    public TfDataType RequiredType(string attribute) =>
        Node.GetDataType(attribute) ?? throw Refuse($"attribute '{attribute}' is missing");

    public ConversionException Refuse(string what) => new($"{Node}: {what}");

    private void RequireInputs(int count)
    {
        if (InputCount < count)
        {
            throw Refuse($"has {InputCount} inputs, needs at least {count}");
        }
    }
}
