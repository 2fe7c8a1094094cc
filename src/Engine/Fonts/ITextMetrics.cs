namespace Engine;

/// <summary>
/// Text measurement of a renderer back-end, in pixels: how far each character moves the pen and how high a
/// line is. Layout (wrapping, alignment) is computed from it, so a back-end measures exactly as it draws.
/// </summary>
public interface ITextMetrics
{
    /// <summary>Called once before a text is measured, so that the back-end can load its new glyphs together.</summary>
    void Prepare(ReadOnlySpan<char> text);

    /// <summary>Horizontal advance of one character at a font size in pixels.</summary>
    float Advance(int codepoint, float size);

    /// <summary>Distance between two lines at a font size in pixels.</summary>
    float LineHeight(float size);
}
