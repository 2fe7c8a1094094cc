using System.Text.Json;

namespace ModelConverter.Tests;

/// <summary>One entry of the golden file that tools/PoseReference made with TensorFlow.js: a source model run on
/// a fixture photo's input.</summary>
public sealed record GoldenCase(
    string Model,
    string ModelJsonSha256,
    string ModelWeightsSha256,
    string Photo,
    int Size,
    string InputSha256,
    int[] OutputShape,
    float[] Output)
{
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    public static IReadOnlyList<GoldenCase> All { get; } = Load();

    public override string ToString() => $"{Model} on {Photo}";

    private static List<GoldenCase> Load()
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(TestPaths.Fixtures, "pose-reference.json")));
        return document.RootElement.GetProperty("cases").Deserialize<List<GoldenCase>>(Options)!;
    }
}
