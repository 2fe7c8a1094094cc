/*
 * Checks that a graph model the converter cannot handle ends with the refusal code, a message
 * naming the culprit and no output, and that bad arguments end with the usage code. Most cases
 * call ConvertCommand in process through Run, which captures both writers; a few repeat through
 * the built ModelConverter.dll to cover the real process exit code. The test framework makes a new
 * instance for each case, so each has its own temporary folder, removed by Dispose.
 */
using Tests;

namespace ModelConverter.Tests;

/// <summary>What the converter does not know it refuses, naming it, and writes nothing.</summary>
public sealed class RefusalTests : IDisposable
{
    /// <summary>
    /// The folder exists but the file does not, so whatever is found in the folder after a run was
    /// written by the converter.
    /// </summary>
    private readonly string output = Path.Combine(Directory.CreateTempSubdirectory("model-converter-").FullName, "model.onnx");

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(output)!, recursive: true);

    /// <summary>
    /// The overflow rows aim at 32-bit arithmetic: 536870912 is 2^29, which at four bytes an
    /// element gives 2^31, one more than int.MaxValue, and 65536 * 65536 is 2^32, which wraps to 0.
    /// A wrapped size could pass a check against the file length.
    /// </summary>
    [Theory]
    [InlineData("unknown-op.json", "op 'MatrixBandPart' (node 'band') is not supported")]
    [InlineData("unknown-attribute.json", "attribute 'approximate' of op 'Sigmoid' (node 'squash') is not supported")]
    [InlineData("unsupported-attribute-value.json", "MaxPool node 'pool': attribute data_format=NCHW is not supported")]
    [InlineData("weights-outside.json", "weight file '../secret.bin' is not a plain file name beside the model")]
    [InlineData("malformed.json", "malformed graph model")]
    [InlineData("weight-negative.json", "weight 'bias': shape [-1] has a dimension that is not a size")]
    [InlineData("weight-overflowing.json", "weight 'bias' (shape [536870912]) runs past the end of the weight files")]
    [InlineData("weight-overflowing-product.json", "weight 'bias' (shape [65536, 65536]) runs past the end of the weight files")]
    [InlineData("cycle.json", "the graph's nodes form a cycle: first -> second -> third -> first")]
    [InlineData("self-loop.json", "the graph's nodes form a cycle: again -> again")]
    public void Refuses_and_names_what_it_does_not_know(string fixture, string message)
    {
        var (code, stdout, stderr) = Run(Path.Combine(TestPaths.Fixtures, "refused", fixture), output);

        Assert.Equal(ConvertCommand.Refused, code);
        Assert.Equal("", stdout);
        Assert.Contains(message, stderr);
        Assert.False(File.Exists(output));
        // An empty folder also rules out a leftover under another name, which the check on the
        // output path alone would miss.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(output)!));
    }

    [Theory]
    [InlineData("weight-negative.json", "weight 'bias': shape [-1]")]
    [InlineData("weight-overflowing.json", "weight 'bias' (shape [536870912])")]
    [InlineData("cycle.json", "the graph's nodes form a cycle: first -> second -> third -> first")]
    public void The_built_converter_refuses_a_broken_weight_shape_or_a_cycle_with_exit_code_1(string fixture, string message)
    {
        var (code, stdout, stderr) = ToolRunner.Run("ModelConverter.dll", Path.Combine(TestPaths.Fixtures, "refused", fixture), output);

        // Assert.True is used for its message: when the code differs, the process's own output
        // shows why.
        Assert.True(code == ConvertCommand.Refused, $"exit code {code}: {stdout}{stderr}");
        Assert.Contains(message, stderr);
        Assert.DoesNotContain("Unhandled exception", stderr);
        Assert.False(File.Exists(output));
    }

    /// <summary>
    /// Each row is split at spaces, so the first is a single argument and the second ends in an
    /// option without its value.
    /// </summary>
    [Theory]
    [InlineData("model.json")]
    [InlineData("model.json out.onnx --size")]
    [InlineData("model.json out.onnx --size 0")]
    [InlineData("model.json out.onnx --size 256x")]
    [InlineData("model.json out.onnx --size -3")]
    [InlineData("model.json out.onnx --size Open")]
    [InlineData("model.json out.onnx --scale 2")]
    public void Wrong_arguments_exit_with_2_and_the_usage(string arguments)
    {
        var (code, _, stderr) = Run(arguments.Split(' '));

        // Usage, not Refused, is expected although no model.json is set up here, so the arguments
        // must be judged before the model is read.
        Assert.Equal(ConvertCommand.Usage, code);
        Assert.Contains("usage: ModelConverter", stderr);
    }

    [Fact]
    public void A_missing_model_file_is_refused()
    {
        var (code, _, stderr) = Run(Path.Combine(TestPaths.Fixtures, "no-such-model.json"), output);

        Assert.Equal(ConvertCommand.Refused, code);
        Assert.Contains("no-such-model.json", stderr);
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = ConvertCommand.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }
}
