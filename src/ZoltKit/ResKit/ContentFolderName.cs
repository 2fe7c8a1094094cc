using System.Text;

namespace ZoltKit;

/// <summary>
/// The check of a game's content folder name before it goes into a path: one plain folder name, the same
/// rules on every platform. The empty name passes (it names no folder, so the path simply misses the game).
/// </summary>
internal static class ContentFolderName
{
    private static readonly char[] Invalid = BuildInvalid();

    /// <summary>False for a name holding "/" or "\", "..", only dots, a rooted form, or a character that is
    /// invalid in a file name on some platform (control characters and &lt; &gt; : " | ? *; so also "C:").</summary>
    public static bool IsPlain(string name)
    {
        if (name.Length == 0)
        {
            return true;
        }

        return name.IndexOfAny(['/', '\\']) < 0
               && !name.Contains("..", StringComparison.Ordinal)
               && name.Trim('.').Length > 0
               && !Path.IsPathRooted(name)
               && name.IndexOfAny(Invalid) < 0;
    }

    /// <summary>The name in quotes, with quotes, backslashes and control characters escaped for one log line.</summary>
    public static string Quote(string name)
    {
        var text = new StringBuilder(name.Length + 2).Append('"');
        foreach (char c in name)
        {
            if (c is '"' or '\\')
            {
                text.Append('\\').Append(c);
            }
            else if (char.IsControl(c))
            {
                text.Append($"\\u{(int)c:x4}");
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
        var set = new HashSet<char>(Path.GetInvalidFileNameChars()) { '<', '>', ':', '"', '|', '?', '*', '\u007f' };
        for (char c = '\0'; c < ' '; c++)
        {
            set.Add(c);
        }

        return set.ToArray();
    }
}
