/*
 * Converts the real pose models in memory and compares bytes, declared input sizes and outputs.
 * Convert loads a source file and returns the serialized ONNX model; the tests then either parse
 * those bytes to read the graph or run them through OnnxModelRunner. Source models and the build's
 * converted files must already be on disk, as TestPaths.Required demands them.
 */
using Google.Protobuf;
using Onnx;

namespace ModelConverter.Tests;

/// <summary>Converting the real pose models: the same bytes on every run (and the ones the build wrote), and the
/// input size option.</summary>
public sealed class ConversionTests
{
    [Theory]
    [InlineData("movenet-multipose")]
    [InlineData("movenet-lightning")]
    public void Conversion_gives_the_same_bytes_every_time_as_the_build_did(string model)
    {
        var source = TestPaths.Required(Path.Combine(TestPaths.SourceModels, $"{model}.json"));
        var options = ReferenceConversions.BuildOptions(model);

        var first = Convert(source, options);
        var second = Convert(source, options);

        Assert.Equal(first, second);
        // Uses the options read from the build's own settings; other input sizes would give a
        // different model and fail here.
        Assert.Equal(first, File.ReadAllBytes(TestPaths.Required(Path.Combine(TestPaths.ConvertedModels, $"{model}.onnx"))));
    }

    [Fact]
    public void Input_size_option_fixes_an_open_input_size()
    {
        var source = TestPaths.Required(Path.Combine(TestPaths.SourceModels, "movenet-multipose.json"));

        var byDefault = ModelProto.Parser.ParseFrom(Convert(source, new ConverterOptions()));
        var resized = Convert(source, new ConverterOptions(320, 224));

        // An open size becomes 256 by 256 when no option is given. Dimensions run batch, height,
        // width, channels, so 320 and 224 below are height and width.
        Assert.Equal([1L, 256, 256, 3], InputDims(byDefault));
        Assert.Equal([1L, 320, 224, 3], InputDims(ModelProto.Parser.ParseFrom(resized)));
        var (shape, _) = OnnxModelRunner.Run(resized, new int[320 * 224 * 3], 320, 224);
        Assert.Equal([1, 6, 56], shape);
    }

    [Fact]
    public void Open_input_size_runs_at_any_size_as_the_model_fixed_at_that_size_does()
    {
        var source = TestPaths.Required(Path.Combine(TestPaths.SourceModels, "movenet-multipose.json"));
        var open = Convert(source, new ConverterOptions(KeepOpen: true));
        // Skips the batch and takes height and width. A dimension without a value reads as -1
        // here, so both must be open.
        Assert.Equal([-1L, -1L], ModelProto.Parser.ParseFrom(open).Graph.Input.Single().Type.TensorType.Shape.Dim
            .Skip(1).Take(2).Select(d => d.HasDimValue ? d.DimValue : -1));

        // A photo's input at two shapes: the open model gives what the model fixed at that shape gives.
        var photo = PoseFixtures.FixtureInput.FromPhoto(Path.Combine(TestPaths.Photos, "astronaut.png"), 256);
        foreach (var (height, width) in new[] { (256, 256), (160, 256) })
        {
            // Keeps the first rows of the photo: 160 * 256 * 3 = 122880 values are its top 160
            // rows. This works because the width stays 256; a narrower one would shear the
            // picture.
            var input = photo[..(height * width * 3)];
            var fixedSize = OnnxModelRunner.Run(ReferenceConversions.At("movenet-multipose", height, width), input, height, width);
            var (shape, values) = OnnxModelRunner.Run(open, input, height, width);
            Assert.Equal([1, 6, 56], shape);
            Assert.Equal(fixedSize.Values.Length, values.Length);
            // Zip stops at the shorter sequence, so the lengths are compared first.
            Assert.All(values.Zip(fixedSize.Values), v => Assert.True(MathF.Abs(v.First - v.Second) <= 1e-4f, $"{v.First} against {v.Second}"));
        }
    }

    [Fact]
    public void Input_size_option_cannot_change_a_fixed_input_size()
    {
        var model = TfjsGraphModel.Load(TestPaths.Required(Path.Combine(TestPaths.SourceModels, "movenet-lightning.json")));

        var error = Assert.Throws<ConversionException>(() => GraphConverter.Convert(model, new ConverterOptions(256, 256), "lightning"));

        // The model declares 192 itself, so the request for 256 must raise an error and not be
        // ignored.
        Assert.Contains("fixes the input height at 192, 256 was asked for", error.Message);
    }

    private static byte[] Convert(string source, ConverterOptions options) =>
        GraphConverter.Convert(TfjsGraphModel.Load(source), options, Path.GetFileNameWithoutExtension(source)).ToByteArray();

    /// <summary>
    /// An open dimension would show up as 0, the protobuf default for an unset value.
    /// </summary>
    private static long[] InputDims(ModelProto model) =>
        model.Graph.Input.Single().Type.TensorType.Shape.Dim.Select(d => d.DimValue).ToArray();
}
