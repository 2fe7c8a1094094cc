/*
 * Converts one model file to an ONNX file from the command line and reports the outcome as an exit
 * code. Run checks the arguments, has ParseSize turn the size text into options, then loads,
 * converts and serialises the model in memory before it touches the output folder. A model that is
 * refused therefore leaves an existing output file as it was.
 */
using System.Diagnostics;
using System.Globalization;
using Google.Protobuf;

namespace ModelConverter;

/// <summary>The command line: <c>ModelConverter &lt;model.json&gt; &lt;output.onnx&gt; [--size HEIGHTxWIDTH | --size SIZE | --size open]</c>.</summary>
public static class ConvertCommand
{
    public const int Converted = 0;
    public const int Refused = 1;
    public const int Usage = 2;

    private const string UsageText = "usage: ModelConverter <model.json> <output.onnx> [--size HEIGHTxWIDTH | --size SIZE | --size open]";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        // Three arguments are refused too, since "--size" needs its value.
        if (args.Count is not (2 or 4) || (args.Count == 4 && args[2] != "--size"))
        {
            error.WriteLine(UsageText);
            return Usage;
        }
        var options = new ConverterOptions();
        if (args.Count == 4)
        {
            if (ParseSize(args[3]) is not { } sized)
            {
                error.WriteLine($"size '{args[3]}' is not SIZE, HEIGHTxWIDTH or open");
                error.WriteLine(UsageText);
                return Usage;
            }
            options = sized;
        }
        try
        {
            var clock = Stopwatch.StartNew();
            var model = TfjsGraphModel.Load(args[0]);
            var onnx = GraphConverter.Convert(model, options, Path.GetFileNameWithoutExtension(args[0]));
            var bytes = onnx.ToByteArray();
            // Written beside the target and moved over it, so an interrupted run never leaves a partial model.
            var target = Path.GetFullPath(args[1]);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // The process id keeps two concurrent runs for the same target from writing to one
            // temporary file.
            var temporary = string.Create(CultureInfo.InvariantCulture, $"{target}.{Environment.ProcessId}.partial");
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, target, overwrite: true);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetFileName(target)}: {onnx.Graph.Node.Count} nodes, {onnx.Graph.Initializer.Count} initializers, {bytes.Length} bytes, {clock.ElapsedMilliseconds} ms"));
            return Converted;
        }
        catch (Exception e) when (e is ConversionException or IOException or UnauthorizedAccessException)
        {
            // Exceptions outside the filter pass through to the caller instead of becoming an exit
            // code.
            error.WriteLine($"error: {args[0]}: {e.Message}");
            return Refused;
        }
    }

    /// <summary>
    /// Returns null for text it cannot read, which Run reports as a usage error. The match is
    /// case-sensitive: "192X320" stays one part and fails to parse.
    /// </summary>
    private static ConverterOptions? ParseSize(string text)
    {
        if (text == "open")
        {
            return new ConverterOptions(KeepOpen: true);
        }
        var parts = text.Split('x');
        var sizes = new int[parts.Length];
        if (parts.Length is not (1 or 2))
        {
            return null;
        }
        for (var i = 0; i < parts.Length; i++)
        {
            // NumberStyles.None admits digits only, so signs, spaces and the empty part of "256x"
            // fail, as does a number too large for int; zero parses and needs the second test.
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out sizes[i]) || sizes[i] <= 0)
            {
                return null;
            }
        }
        // With one part both indexes reach the same element: "256" gives 256 by 256, while
        // "192x320" gives height 192 and width 320.
        return new ConverterOptions(sizes[0], sizes[^1]);
    }
}
