using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>Texts from outside the program (the host's, a server's, a file name, an address) as a log line may
/// carry them: one line, with nothing in it that a reader could take for the start of another line.</summary>
public static class LogText
{
    /// <summary>
    /// <paramref name="text"/> with its control characters written out: line feed, carriage return, tab and
    /// NUL as <c>\n</c>, <c>\r</c>, <c>\t</c> and <c>\0</c>, any other control character, the line and
    /// paragraph separators and the bidirectional overrides as <c>\uXXXX</c>. A text without them is returned
    /// as it is, and no text (null) as an empty one. Backslashes are left alone, so an ordinary name reads as it
    /// is written.
    /// </summary>
    public static string Escape(string? text)
    {
        if (text is null)
        {
            return "";
        }

        int first = FirstToEscape(text);
        if (first < 0)
        {
            return text;
        }

        var builder = new StringBuilder(text.Length + 16);
        builder.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c))
            {
                builder.Append(c);
                continue;
            }

            builder.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\0' => "\\0",
                _ => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
            });
        }

        return builder.ToString();
    }

    /// <summary>The first <paramref name="maxCharacters"/> characters of <paramref name="text"/>, followed by its
    /// length when it is longer; a text that fits is returned as it is. A character pair is never cut in two.
    /// Control characters are written out as <see cref="Escape"/> does, after the cut.</summary>
    public static string Excerpt(string text, int maxCharacters)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxCharacters);
        if (text.Length <= maxCharacters)
        {
            return Escape(text);
        }

        int cut = char.IsHighSurrogate(text[maxCharacters - 1]) ? maxCharacters - 1 : maxCharacters;
        return Escape(text[..cut]) + "… (" + text.Length + " characters)";
    }

    private static int FirstToEscape(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (NeedsEscape(text[i]))
            {
                return i;
            }
        }

        return -1;
    }

    // C0, DEL and C1 controls; U+2028/U+2029 break lines in some viewers; the embeddings, overrides and
    // isolates (U+202A–U+202E, U+2066–U+2069) can make a line read in another order than it was written.
    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069';
}
