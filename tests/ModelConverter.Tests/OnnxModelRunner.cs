/*
 * Builds a fresh session for each call, feeds it one batch and returns the output's shape and flat
 * values, so no state carries over between runs.
 */
using Microsoft.ML.OnnxRuntime;
using Microsoft.ML.OnnxRuntime.Tensors;

namespace ModelConverter.Tests;

/// <summary>Runs a converted model once in ONNX Runtime on an int32 NHWC input.</summary>
public static class OnnxModelRunner
{
    public static (int[] Shape, float[] Values) Run(string modelPath, int[] input, int height, int width) =>
        Run(File.ReadAllBytes(modelPath), input, height, width);

    /// <summary>
    /// The input must hold exactly height * width * channels values, and the model must name its
    /// tensors "input" and "output".
    /// </summary>
    public static (int[] Shape, float[] Values) Run(byte[] model, int[] input, int height, int width, int channels = 3)
    {
        using var options = new SessionOptions { IntraOpNumThreads = 2 };
        using var session = new InferenceSession(model, options);
        var tensor = new DenseTensor<int>(input, [1, height, width, channels]);
        using var results = session.Run([NamedOnnxValue.CreateFromTensor("input", tensor)]);
        var output = results.Single(r => r.Name == "output").AsTensor<float>();
        // Copied into arrays because the results are disposed on return.
        return (output.Dimensions.ToArray(), output.ToArray());
    }
}
