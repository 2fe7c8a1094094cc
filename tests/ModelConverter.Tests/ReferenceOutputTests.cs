using System.Xml.Linq;
using PoseFixtures;

namespace ModelConverter.Tests;

/// <summary>The converted models against the source models as TensorFlow.js runs them (the golden file that
/// tools/PoseReference/make-golden.sh makes), on the fixture photos, converted at the golden file's input size
/// (the build converts the multi-person model at another).</summary>
public sealed class ReferenceOutputTests
{
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var golden in GoldenCase.All)
        {
            data.Add(golden.Model, golden.Photo);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Converted_model_gives_the_reference_outputs(string model, string photo)
    {
        var golden = GoldenCase.All.Single(g => g.Model == model && g.Photo == photo);
        var input = FixtureInput.FromPhoto(Path.Combine(TestPaths.Photos, photo), golden.Size);
        // The reference was computed from exactly this input and from the pinned model files, not a stale version.
        Assert.Equal(golden.InputSha256, FixtureInput.Sha256(input));
        Assert.Equal(PinnedSha256($"{model}.json"), golden.ModelJsonSha256);
        Assert.Equal(PinnedSha256($"{model}.bin"), golden.ModelWeightsSha256);

        var (shape, values) = OnnxModelRunner.Run(ReferenceConversions.At(model, golden.Size, golden.Size), input, golden.Size, golden.Size);

        Assert.Equal(golden.OutputShape, shape);
        var worst = Enumerable.Range(0, values.Length).MaxBy(i => Math.Abs(values[i] - golden.Output[i]));
        Assert.True(Math.Abs(values[worst] - golden.Output[worst]) <= 1e-3,
            $"output {worst}: {values[worst]} from ONNX Runtime, {golden.Output[worst]} from the reference");
    }

    /// <summary>What the source model is known to see on the astronaut photo: one person, score about 0.5, the
    /// face where it is in the 512×512 picture. Guards the golden file itself.</summary>
    [Fact]
    public void Multi_person_model_finds_the_astronaut()
    {
        var input = FixtureInput.FromPhoto(Path.Combine(TestPaths.Photos, "astronaut.png"), 256);

        var (_, values) = OnnxModelRunner.Run(ReferenceConversions.At("movenet-multipose", 256, 256), input, 256, 256);

        var scores = Enumerable.Range(0, 6).Select(p => values[p * 56 + 55]).ToArray();
        Assert.InRange(scores[0], 0.45f, 0.55f);
        Assert.All(scores.Skip(1), s => Assert.True(s < 0.1f, $"a second person scores {s}"));
        (float X, float Y) Point(int keypoint) => (values[keypoint * 3 + 1] * 512, values[keypoint * 3] * 512);
        AssertNear((223.8f, 122.7f), Point(0), 4);
        AssertNear((247.3f, 103.6f), Point(1), 4); // the left eye, on the right of the picture
        AssertNear((204.7f, 99.9f), Point(2), 4);
    }

    private static void AssertNear((float X, float Y) expected, (float X, float Y) actual, float pixels) =>
        Assert.True(MathF.Abs(expected.X - actual.X) <= pixels && MathF.Abs(expected.Y - actual.Y) <= pixels,
            $"expected about {expected}, got {actual}");

    private static string PinnedSha256(string fileName) =>
        XDocument.Load(TestPaths.PoseModelTargets).Descendants("PoseModelSource")
            .Single(e => e.Attribute("Include")!.Value.EndsWith("/" + fileName, StringComparison.Ordinal))
            .Attribute("Sha256")!.Value;
}
