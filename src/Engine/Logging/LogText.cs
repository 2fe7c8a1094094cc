namespace Engine;

/// <summary>Texts from outside the program (the host's, a server's) as a log line may carry them.</summary>
public static class LogText
{
    /// <summary>The first <paramref name="maxCharacters"/> characters of <paramref name="text"/>, followed by its
    /// length when it is longer; a text that fits is returned as it is. A character pair is never cut in two.</summary>
    public static string Excerpt(string text, int maxCharacters)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxCharacters);
        if (text.Length <= maxCharacters)
        {
            return text;
        }

        int cut = char.IsHighSurrogate(text[maxCharacters - 1]) ? maxCharacters - 1 : maxCharacters;
        return text[..cut] + "… (" + text.Length + " characters)";
    }
}
