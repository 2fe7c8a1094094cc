namespace Engine;

/// <summary>
/// Breaks text into lines: at every line feed, and, with wrapping on, before the character that would pass
/// the width, at the last space or next to a wide character (Chinese text breaks between any two
/// characters). A word longer than the width is cut where it reaches the edge. A space at a wrap is dropped.
/// </summary>
public static class TextLayout
{
    /// <summary>Whether a character takes a full em and can be broken around (CJK ideographs, kana, hangul,
    /// full-width forms).</summary>
    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x115F) || (cp >= 0x2E80 && cp <= 0xA4CF) || (cp >= 0xAC00 && cp <= 0xD7A3) ||
        (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) ||
        (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x3FFFD);

    /// <summary>Reads the character at <paramref name="index"/> and how many UTF-16 units it takes.</summary>
    public static int CodepointAt(ReadOnlySpan<char> text, int index, out int units)
    {
        char c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }

        units = 1;
        return c;
    }

    /// <summary>Fills <paramref name="lines"/> (cleared first); an empty text gives one empty line.</summary>
    public static void Break(string text, float size, float maxWidth, bool wrap, ITextMetrics metrics, List<TextLine> lines)
    {
        lines.Clear();
        var span = text.AsSpan();
        metrics.Prepare(span);
        wrap &= maxWidth > 0 && float.IsFinite(maxWidth);
        int lineStart = 0;
        float width = 0;
        int breakAt = -1;        // where the next line starts when the line is wrapped at the last opportunity
        int breakTrim = 0;       // characters before breakAt that end the line but are not part of it (a space)
        float widthAtBreak = 0;
        int i = 0;
        while (i < span.Length)
        {
            if (span[i] == '\n')
            {
                lines.Add(new TextLine(lineStart, i - lineStart, width));
                i++;
                lineStart = i;
                width = 0;
                breakAt = -1;
                continue;
            }

            int cp = CodepointAt(span, i, out int units);
            float advance = metrics.Advance(cp, size);
            bool wide = IsWide(cp);
            if (wrap && wide && i > lineStart)
            {
                breakAt = i;
                breakTrim = 0;
                widthAtBreak = width;
            }

            if (wrap && i > lineStart && width + advance > maxWidth)
            {
                if (cp == ' ')
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                    i++;
                    lineStart = i;
                    width = 0;
                    breakAt = -1;
                    continue;
                }

                if (breakAt > lineStart)
                {
                    lines.Add(new TextLine(lineStart, breakAt - breakTrim - lineStart, widthAtBreak));
                    lineStart = breakAt;
                    width = Measure(span[breakAt..i], size, metrics);
                }
                else
                {
                    lines.Add(new TextLine(lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0;
                }

                breakAt = -1;
            }

            width += advance;
            if (cp == ' ')
            {
                breakAt = i + 1;
                breakTrim = 1;
                widthAtBreak = width - advance;
            }
            else if (wide)
            {
                breakAt = i + units;
                breakTrim = 0;
                widthAtBreak = width;
            }

            i += units;
        }

        lines.Add(new TextLine(lineStart, span.Length - lineStart, width));
    }

    /// <summary>Width of a run of text on one line.</summary>
    public static float Measure(ReadOnlySpan<char> text, float size, ITextMetrics metrics)
    {
        float width = 0;
        for (int i = 0; i < text.Length;)
        {
            int cp = CodepointAt(text, i, out int units);
            width += metrics.Advance(cp, size);
            i += units;
        }

        return width;
    }
}
