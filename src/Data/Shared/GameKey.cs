namespace Data;

/// <summary>
/// The check of a game key (<see cref="GameInfo.gameName"/>, a launch's scene name) where it enters the
/// system: the key later names the game's folders, its archive and its scene, and is put into file paths
/// and addresses, so it must be one plain name. The rules are the same on every platform.
/// </summary>
public static class GameKey
{
    private static readonly char[] Invalid = BuildInvalid();

    /// <summary>True only for a key that is <see cref="GameKeyCheck.Safe"/>.</summary>
    public static bool IsSafe(string? key) => Check(key) == GameKeyCheck.Safe;

    /// <summary>What is wrong with <paramref name="key"/>, or <see cref="GameKeyCheck.Safe"/>.</summary>
    public static GameKeyCheck Check(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return GameKeyCheck.Empty;
        }

        if (key.Contains('/') || key.Contains('\\'))
        {
            return GameKeyCheck.PathSeparator;
        }

        if (key.Contains("..", StringComparison.Ordinal) || key.Trim('.').Length == 0)
        {
            return GameKeyCheck.DotSegment;
        }

        if (Path.IsPathRooted(key) || (key.Length >= 2 && key[1] == ':' && char.IsAsciiLetter(key[0])))
        {
            return GameKeyCheck.Rooted;
        }

        return key.IndexOfAny(Invalid) >= 0 ? GameKeyCheck.InvalidCharacter : GameKeyCheck.Safe;
    }

    /// <summary>Why a key was refused, in a few words for the log.</summary>
    public static string Describe(GameKeyCheck check) => check switch
    {
        GameKeyCheck.Safe => "safe",
        GameKeyCheck.Empty => "empty",
        GameKeyCheck.PathSeparator => "holds a path separator",
        GameKeyCheck.DotSegment => "holds \"..\" or only dots",
        GameKeyCheck.Rooted => "is a rooted path",
        _ => "holds a character that is invalid in a file name",
    };

    /// <summary>The key as a quoted text with control characters escaped, safe to put into one log line.</summary>
    public static string Quote(string? key)
    {
        if (key is null)
        {
            return "null";
        }

        var text = new System.Text.StringBuilder(key.Length + 2).Append('"');
        foreach (char c in key)
        {
            if (char.IsControl(c) || c == '"' || c == '\\')
            {
                text.Append(c is '"' or '\\' ? $"\\{c}" : $"\\u{(int)c:x4}");
            }
            else
            {
                text.Append(c);
            }
        }

        return text.Append('"').ToString();
    }

    private static char[] BuildInvalid()
    {
        var set = new HashSet<char>(Path.GetInvalidFileNameChars()) { '<', '>', ':', '"', '|', '?', '*' };
        for (char c = '\0'; c < ' '; c++)
        {
            set.Add(c);
        }

        set.Add('\u007f');
        return set.ToArray();
    }
}
