using Google.Protobuf;
using Onnx;

namespace ModelConverter.Tests;

/// <summary>Converting the real pose models: the same bytes on every run (and the ones the build wrote), and the
/// input size option.</summary>
public sealed class ConversionTests
{
    [Theory]
    [InlineData("movenet-multipose", 256)]
    [InlineData("movenet-lightning", 192)]
    public void Conversion_gives_the_same_bytes_every_time_as_the_build_did(string model, int size)
    {
        var source = TestPaths.Required(Path.Combine(TestPaths.SourceModels, $"{model}.json"));

        var first = Convert(source, new ConverterOptions(size, size));
        var second = Convert(source, new ConverterOptions(size, size));

        Assert.Equal(first, second);
        Assert.Equal(first, File.ReadAllBytes(TestPaths.Required(Path.Combine(TestPaths.ConvertedModels, $"{model}.onnx"))));
    }

    [Fact]
    public void Input_size_option_fixes_an_open_input_size()
    {
        var source = TestPaths.Required(Path.Combine(TestPaths.SourceModels, "movenet-multipose.json"));

        var byDefault = ModelProto.Parser.ParseFrom(Convert(source, new ConverterOptions()));
        var resized = Convert(source, new ConverterOptions(320, 224));

        Assert.Equal([1L, 256, 256, 3], InputDims(byDefault));
        Assert.Equal([1L, 320, 224, 3], InputDims(ModelProto.Parser.ParseFrom(resized)));
        var (shape, _) = OnnxModelRunner.Run(resized, new int[320 * 224 * 3], 320, 224);
        Assert.Equal([1, 6, 56], shape);
    }

    [Fact]
    public void Input_size_option_cannot_change_a_fixed_input_size()
    {
        var model = TfjsGraphModel.Load(TestPaths.Required(Path.Combine(TestPaths.SourceModels, "movenet-lightning.json")));

        var error = Assert.Throws<ConversionException>(() => GraphConverter.Convert(model, new ConverterOptions(256, 256), "lightning"));

        Assert.Contains("fixes the input height at 192, 256 was asked for", error.Message);
    }

    private static byte[] Convert(string source, ConverterOptions options) =>
        GraphConverter.Convert(TfjsGraphModel.Load(source), options, Path.GetFileNameWithoutExtension(source)).ToByteArray();

    private static long[] InputDims(ModelProto model) =>
        model.Graph.Input.Single().Type.TensorType.Shape.Dim.Select(d => d.DimValue).ToArray();
}
