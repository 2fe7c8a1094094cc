using System.Collections.Concurrent;
using System.Xml.Linq;
using Google.Protobuf;

namespace ModelConverter.Tests;

/// <summary>The fetched source models converted in memory at a given input size, once per test run, and the input
/// sizes the build converts them at (build/PoseModels.targets). The golden outputs were made at fixed sizes, which
/// need not be the build's.</summary>
public static class ReferenceConversions
{
    private static readonly ConcurrentDictionary<(string Model, int Height, int Width), byte[]> Converted = new();

    /// <summary>The ONNX bytes of <paramref name="model"/> (a file name without extension) converted at
    /// <paramref name="height"/> × <paramref name="width"/>.</summary>
    public static byte[] At(string model, int height, int width) =>
        Converted.GetOrAdd((model, height, width), key =>
        {
            var source = TestPaths.Required(Path.Combine(TestPaths.SourceModels, $"{key.Model}.json"));
            return GraphConverter.Convert(TfjsGraphModel.Load(source), new ConverterOptions(key.Height, key.Width), key.Model).ToByteArray();
        });

    /// <summary>The input size the build converts <paramref name="model"/> at (<c>open</c>, SIZE or HEIGHTxWIDTH).</summary>
    public static ConverterOptions BuildOptions(string model)
    {
        string property = model switch
        {
            "movenet-multipose" => "PoseMultiPoseInputSize",
            "movenet-lightning" => "PoseSinglePoseInputSize",
            _ => throw new ArgumentException(model),
        };
        string size = XDocument.Load(TestPaths.PoseModelTargets).Descendants(property).Single().Value;
        if (size == "open")
        {
            return new ConverterOptions(KeepOpen: true);
        }
        var parts = size.Split('x').Select(int.Parse).ToArray();
        return new ConverterOptions(parts[0], parts[^1]);
    }
}
