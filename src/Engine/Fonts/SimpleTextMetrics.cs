namespace Engine;

/// <summary>
/// The headless back-end's metric, simple so that layout is predictable in tests: a wide character (Chinese,
/// Japanese, Korean, full-width forms) advances the full font size, every other character half of it, and
/// a line is 1.2 times the font size high.
/// </summary>
public sealed class SimpleTextMetrics : ITextMetrics
{
    public static readonly SimpleTextMetrics Instance = new();

    public void Prepare(ReadOnlySpan<char> text)
    {
    }

    public float Advance(int codepoint, float size) => codepoint switch
    {
        '\n' or '\r' => 0,
        _ => TextLayout.IsWide(codepoint) ? size : size * 0.5f,
    };

    public float LineHeight(float size) => size * 1.2f;
}
