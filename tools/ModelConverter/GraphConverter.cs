using Onnx;

namespace ModelConverter;

/// <summary>Converts a graph model node by node into an ONNX model (opset 17). Every node of the file is checked
/// against <see cref="OpTable"/> first; then the nodes the outputs depend on are converted in a topological order
/// that depends only on the file, so the same file always gives the same bytes.</summary>
public static class GraphConverter
{
    public static ModelProto Convert(TfjsGraphModel model, ConverterOptions options, string graphName)
    {
        var nodes = new Dictionary<string, TfNode>(StringComparer.Ordinal);
        foreach (var node in model.Nodes)
        {
            if (!nodes.TryAdd(node.Name, node))
            {
                throw new ConversionException($"two nodes are named '{node.Name}'");
            }
        }
        foreach (var node in model.Nodes)
        {
            Check(node);
        }
        RefuseCycles(model.Nodes, nodes);
        if (model.Outputs.Count == 0)
        {
            throw new ConversionException("the model has no outputs");
        }

        var outputNames = Enumerable.Range(0, model.Outputs.Count).Select(OutputName).ToHashSet(StringComparer.Ordinal);
        foreach (var node in model.Nodes)
        {
            // The converted model's own input and output names must not stand for another value of the graph.
            if ((node.Name == ConverterOptions.InputName && node.Op != "Placeholder") || outputNames.Contains(node.Name))
            {
                throw new ConversionException($"node '{node.Name}' takes a name the converted model gives its input or output");
            }
        }

        var graph = new OnnxGraphBuilder();
        graph.Graph.Name = graphName;
        graph.Reserve(ConverterOptions.InputName);
        foreach (var node in model.Nodes)
        {
            graph.Reserve(node.Name);
        }
        var emitted = new HashSet<string>(StringComparer.Ordinal);

        ConstTensor? ConstantOf(string reference)
        {
            var name = TensorRef.NodeName(reference);
            return nodes.TryGetValue(name, out var node) && node.Op == "Const" ? Weight(model, node) : null;
        }

        string Resolve(string reference)
        {
            var name = TensorRef.NodeName(reference);
            if (!nodes.TryGetValue(name, out var node))
            {
                throw new ConversionException($"input '{reference}' names no node");
            }
            if (node.Op == "Const" && emitted.Add(name))
            {
                AddConstant(graph, name, Weight(model, node));
            }
            return TensorRef.OnnxName(name, TensorRef.OutputIndex(reference));
        }

        var order = TopologicalOrder(nodes, model.Outputs.Select(o => TensorRef.NodeName(o.Tensor)));
        var placeholders = order.Where(n => n.Op == "Placeholder").ToList();
        if (placeholders.Count != 1)
        {
            throw new ConversionException($"the model has {placeholders.Count} inputs; exactly one is supported");
        }
        AddInput(graph, placeholders[0], options);
        foreach (var node in order)
        {
            OpTable.Rules[node.Op].Convert(new ConversionContext(node, graph, Resolve, ConstantOf));
        }
        for (var i = 0; i < model.Outputs.Count; i++)
        {
            var output = model.Outputs[i];
            var name = OutputName(i);
            graph.Reserve(name);
            graph.AddNode("Identity", [Resolve(output.Tensor)], [name]);
            graph.AddOutput(name, output.Type, output.Shape);
        }

        var result = new ModelProto
        {
            IrVersion = 8,
            ProducerName = "ModelConverter",
            ProducerVersion = "1",
            Graph = graph.Graph,
        };
        result.OpsetImport.Add(new OperatorSetIdProto { Domain = "", Version = ConverterOptions.Opset });
        return result;
    }

    private static string OutputName(int index) =>
        index == 0 ? ConverterOptions.OutputName : $"{ConverterOptions.OutputName}_{index}";

    /// <summary>Refuses an op or an attribute the table does not know, naming it.</summary>
    private static void Check(TfNode node)
    {
        if (!OpTable.Rules.TryGetValue(node.Op, out var rule))
        {
            throw new ConversionException($"op '{node.Op}' (node '{node.Name}') is not supported");
        }
        foreach (var attribute in node.Attributes.Keys.Order(StringComparer.Ordinal))
        {
            if (!rule.Attributes.Contains(attribute))
            {
                throw new ConversionException($"attribute '{attribute}' of op '{node.Op}' (node '{node.Name}') is not supported");
            }
        }
    }

    private static ConstTensor Weight(TfjsGraphModel model, TfNode node) =>
        model.Weights.TryGetValue(node.Name, out var tensor)
            ? tensor
            : throw new ConversionException($"constant '{node.Name}' has no entry in the weights manifest");

    private static void AddConstant(OnnxGraphBuilder graph, string name, ConstTensor tensor)
    {
        var dims = tensor.Shape.Select(d => (long)d);
        if (tensor.Floats is not null)
        {
            graph.AddFloats(name, dims, tensor.Floats);
        }
        else if (tensor.Type == TfDataType.Bool)
        {
            graph.AddInitializer(name, TfDataType.Bool, dims, tensor.Ints!.Select(v => (byte)(v != 0 ? 1 : 0)).ToArray());
        }
        else
        {
            graph.AddInt32s(name, dims, tensor.Ints!);
        }
    }

    /// <summary>The graph input: an NHWC image. Open batch becomes 1, open height and width the options' sizes (or
    /// stay open when the options keep them open).</summary>
    private static void AddInput(OnnxGraphBuilder graph, TfNode placeholder, ConverterOptions options)
    {
        var type = placeholder.GetDataType("dtype") ?? throw new ConversionException($"{placeholder}: attribute 'dtype' is missing");
        var shape = placeholder.GetShape("shape") ?? throw new ConversionException($"{placeholder}: attribute 'shape' is missing");
        if (shape.Length != 4 || shape[3] <= 0)
        {
            throw new ConversionException($"{placeholder}: input shape [{string.Join(", ", shape)}] is not an NHWC image");
        }
        long[] fixedShape = [1, Size(placeholder, shape[1], options, options.Height, "height"), Size(placeholder, shape[2], options, options.Width, "width"), shape[3]];
        graph.AddInput(ConverterOptions.InputName, type, fixedShape);
        if (placeholder.Name != ConverterOptions.InputName)
        {
            graph.AddNode("Identity", [ConverterOptions.InputName], [placeholder.Name]);
        }
    }

    private static long Size(TfNode placeholder, long modelSize, ConverterOptions options, int? requested, string what)
    {
        if (modelSize > 0)
        {
            if (requested is { } r && r != modelSize)
            {
                throw new ConversionException($"{placeholder}: the model fixes the input {what} at {modelSize}, {r} was asked for");
            }
            return modelSize;
        }
        return options.KeepOpen ? -1 : requested ?? ConverterOptions.DefaultSize;
    }

    /// <summary>Refuses a graph whose nodes form a cycle anywhere, also among nodes no output depends on, naming the
    /// nodes of the first cycle found in the order the values flow. Inputs that name no node are left to the
    /// conversion, which refuses them where an output needs them.</summary>
    private static void RefuseCycles(IReadOnlyList<TfNode> all, Dictionary<string, TfNode> nodes)
    {
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: on the path, true: done
        foreach (var start in all)
        {
            if (state.ContainsKey(start.Name))
            {
                continue;
            }
            // The path runs from a node to the node of one of its inputs, and on from there.
            var path = new List<(TfNode Node, int Next)> { (start, 0) };
            state[start.Name] = false;
            while (path.Count > 0)
            {
                var (node, next) = path[^1];
                if (next == node.Inputs.Count)
                {
                    state[node.Name] = true;
                    path.RemoveAt(path.Count - 1);
                    continue;
                }
                path[^1] = (node, next + 1);
                var name = TensorRef.NodeName(node.Inputs[next]);
                if (!nodes.TryGetValue(name, out var input))
                {
                    continue;
                }
                if (state.TryGetValue(name, out var done))
                {
                    if (!done)
                    {
                        var cycle = path.Select(p => p.Node.Name).SkipWhile(n => n != name).Reverse().Prepend(name);
                        throw new ConversionException($"the graph's nodes form a cycle: {string.Join(" -> ", cycle)}");
                    }
                    continue;
                }
                state[name] = false;
                path.Add((input, 0));
            }
        }
    }

    /// <summary>The nodes the outputs depend on, each after its inputs; ties broken by input order, so the order
    /// depends on the file alone.</summary>
    private static List<TfNode> TopologicalOrder(Dictionary<string, TfNode> nodes, IEnumerable<string> outputs)
    {
        var order = new List<TfNode>();
        var state = new Dictionary<string, bool>(StringComparer.Ordinal); // false: on the stack, true: done
        foreach (var output in outputs)
        {
            var stack = new Stack<(TfNode Node, int Next)>();
            Push(output);
            while (stack.Count > 0)
            {
                var (node, next) = stack.Pop();
                if (next < node.Inputs.Count)
                {
                    stack.Push((node, next + 1));
                    Push(TensorRef.NodeName(node.Inputs[next]));
                    continue;
                }
                state[node.Name] = true;
                order.Add(node);
            }

            void Push(string name)
            {
                if (!nodes.TryGetValue(name, out var node))
                {
                    throw new ConversionException($"tensor '{name}' names no node");
                }
                if (state.TryGetValue(name, out var done))
                {
                    if (!done)
                    {
                        throw new ConversionException($"the graph has a cycle through node '{name}'");
                    }
                    return;
                }
                state[name] = false;
                stack.Push((node, 0));
            }
        }
        return order;
    }
}
