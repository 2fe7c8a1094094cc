using System.Buffers.Binary;
using System.Globalization;
using Google.Protobuf;
using Onnx;

namespace ModelConverter;

/// <summary>Collects the nodes, initializers, inputs and outputs of the ONNX graph in the order they are added, and
/// hands out value names that are unique in the graph.</summary>
public sealed class OnnxGraphBuilder
{
    private readonly HashSet<string> names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> derived = new(StringComparer.Ordinal);

    public GraphProto Graph { get; } = new();

    /// <summary>Marks a name as taken (the source graph's own names are reserved before conversion starts, so a
    /// helper value never takes one of them).</summary>
    public void Reserve(string name) => names.Add(name);

    /// <summary><paramref name="baseName"/>, or it with the first free numeric suffix.</summary>
    public string Unique(string baseName)
    {
        if (names.Add(baseName))
        {
            return baseName;
        }
        for (var i = 1; ; i++)
        {
            var candidate = string.Create(CultureInfo.InvariantCulture, $"{baseName}_{i}");
            if (names.Add(candidate))
            {
                return candidate;
            }
        }
    }

    /// <summary>Adds a node named after its first output.</summary>
    public void AddNode(string opType, IEnumerable<string> inputs, IEnumerable<string> outputs, params AttributeProto[] attributes)
    {
        var node = new NodeProto { OpType = opType };
        node.Input.AddRange(inputs);
        node.Output.AddRange(outputs);
        node.Name = node.Output[0];
        node.Attribute.AddRange(attributes);
        Graph.Node.Add(node);
    }

    public void AddInitializer(string name, TfDataType type, IEnumerable<long> dims, byte[] raw)
    {
        var tensor = new TensorProto { Name = name, DataType = DataTypes.OnnxCode(type), RawData = ByteString.CopyFrom(raw) };
        tensor.Dims.AddRange(dims);
        Graph.Initializer.Add(tensor);
    }

    public void AddFloats(string name, IEnumerable<long> dims, ReadOnlySpan<float> values)
    {
        var raw = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(raw.AsSpan(i * 4), values[i]);
        }
        AddInitializer(name, TfDataType.Float, dims, raw);
    }

    public void AddInt32s(string name, IEnumerable<long> dims, ReadOnlySpan<int> values)
    {
        var raw = new byte[values.Length * 4];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(raw.AsSpan(i * 4), values[i]);
        }
        AddInitializer(name, TfDataType.Int32, dims, raw);
    }

    /// <summary>A new int64 initializer (1-D, or a scalar when <paramref name="scalar"/> is set) named after
    /// <paramref name="baseName"/>.</summary>
    public string Int64s(string baseName, IReadOnlyList<long> values, bool scalar = false)
    {
        var name = Unique(baseName);
        var raw = new byte[values.Count * 8];
        for (var i = 0; i < values.Count; i++)
        {
            BinaryPrimitives.WriteInt64LittleEndian(raw.AsSpan(i * 8), values[i]);
        }
        AddInitializer(name, TfDataType.Int64, scalar ? [] : [values.Count], raw);
        return name;
    }

    /// <summary>An initializer made once, under a unique name based on <paramref name="key"/>, however many nodes
    /// ask for the same key; <paramref name="create"/> adds it under the name it is given.</summary>
    public string Derived(string key, Action<string> create)
    {
        if (!derived.TryGetValue(key, out var name))
        {
            name = Unique(key);
            create(name);
            derived[key] = name;
        }
        return name;
    }

    /// <summary>A float scalar initializer shared by every node that needs the same value.</summary>
    public string SharedFloat(float value) =>
        Derived($"const/float/{value.ToString("R", CultureInfo.InvariantCulture)}", name => AddFloats(name, [], [value]));

    public void AddInput(string name, TfDataType type, IEnumerable<long> dims) => Graph.Input.Add(ValueInfo(name, type, dims));

    public void AddOutput(string name, TfDataType type, IEnumerable<long> dims) => Graph.Output.Add(ValueInfo(name, type, dims));

    /// <summary>A tensor value description; a negative size leaves the dimension open.</summary>
    private static ValueInfoProto ValueInfo(string name, TfDataType type, IEnumerable<long> dims)
    {
        var shape = new TensorShapeProto();
        foreach (var size in dims)
        {
            shape.Dim.Add(size >= 0 ? new TensorShapeProto.Types.Dimension { DimValue = size } : new TensorShapeProto.Types.Dimension());
        }
        return new ValueInfoProto
        {
            Name = name,
            Type = new TypeProto { TensorType = new TypeProto.Types.Tensor { ElemType = DataTypes.OnnxCode(type), Shape = shape } },
        };
    }
}
