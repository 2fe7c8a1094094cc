using Google.Protobuf;

namespace ModelConverter.Tests;

/// <summary>A hand-made graph of the ops whose semantics differ between the two formats: floor division of
/// negative numbers, strided slices with masks (whole axis, negative stride, shrink, new axis), TopK ties and
/// int32 indices.</summary>
public sealed class FiddlyOpsTests
{
    [Fact]
    public void Fiddly_ops_compute_what_the_source_graph_means()
    {
        var model = TfjsGraphModel.Load(Path.Combine(TestPaths.Fixtures, "fiddly-ops.json"));
        var onnx = GraphConverter.Convert(model, new ConverterOptions(), "fiddly-ops");

        var (shape, values) = OnnxModelRunner.Run(onnx.ToByteArray(), [-7, -6, 5, 6, 7, -1], 2, 3, channels: 1);

        // halved = floor([-7, -6, 5, 6, 7, -1] / 2) = [-4, -3, 2, 3, 3, -1]
        float[] reversed = [-1, 3, 3, 2, -3, -4];
        float[] last = [-1];
        float[] picked = [-3, 3]; // halved[1:5:2] under a new leading axis, squeezed
        float[] topIndices = [3, 4, 2]; // ties keep the lower index first
        float[] topValues = [3, 3, 2];
        Assert.Equal([15], shape);
        Assert.Equal([.. reversed, .. last, .. picked, .. topIndices, .. topValues], values);
    }
}
