using System.Diagnostics;
using System.Globalization;
using Google.Protobuf;
using ModelConverter;

// Usage: ModelConverter <model.json> <output.onnx> [--size HEIGHTxWIDTH | --size SIZE]
if (args.Length is not (2 or 4) || (args.Length == 4 && args[2] != "--size"))
{
    Console.Error.WriteLine("usage: ModelConverter <model.json> <output.onnx> [--size HEIGHTxWIDTH]");
    return 2;
}
try
{
    var options = args.Length == 4 ? ParseSize(args[3]) : new ConverterOptions();
    var clock = Stopwatch.StartNew();
    var model = TfjsGraphModel.Load(args[0]);
    var onnx = GraphConverter.Convert(model, options, Path.GetFileNameWithoutExtension(args[0]));
    var bytes = onnx.ToByteArray();
    // Written beside the target and moved over it, so an interrupted run never leaves a partial model.
    var output = Path.GetFullPath(args[1]);
    Directory.CreateDirectory(Path.GetDirectoryName(output)!);
    var temporary = output + ".partial";
    File.WriteAllBytes(temporary, bytes);
    File.Move(temporary, output, overwrite: true);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{Path.GetFileName(output)}: {onnx.Graph.Node.Count} nodes, {onnx.Graph.Initializer.Count} initializers, {bytes.Length} bytes, {clock.ElapsedMilliseconds} ms"));
    return 0;
}
catch (Exception e) when (e is ConversionException or IOException or UnauthorizedAccessException or FormatException)
{
    Console.Error.WriteLine($"error: {args[0]}: {e.Message}");
    return 1;
}

static ConverterOptions ParseSize(string text)
{
    var parts = text.Split('x');
    if (parts.Length is not (1 or 2) || !parts.All(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0))
    {
        throw new FormatException($"size '{text}' is not SIZE or HEIGHTxWIDTH");
    }
    var height = int.Parse(parts[0], CultureInfo.InvariantCulture);
    var width = int.Parse(parts[^1], CultureInfo.InvariantCulture);
    return new ConverterOptions(height, width);
}
