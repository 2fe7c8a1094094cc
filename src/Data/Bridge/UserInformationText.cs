using System.Text.Json;
using System.Text.RegularExpressions;

namespace Data;

/// <summary>
/// Reading the host's user-information JSON into a <see cref="GameInfo"/>, and the form of that text that
/// may be logged: the sign-in token's value replaced, also when the text is not valid JSON.
/// </summary>
internal static partial class UserInformationText
{
    internal const string Hidden = "***";

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    /// <summary>Reads <paramref name="text"/>. False when it is not JSON (or not a record of strings); true
    /// with a null <paramref name="info"/> for the JSON literal null.</summary>
    public static bool TryParse(string text, out GameInfo? info, out JsonException? error)
    {
        try
        {
            info = JsonSerializer.Deserialize<GameInfo>(text, Options);
            error = null;
            return true;
        }
        catch (JsonException e)
        {
            info = null;
            error = e;
            return false;
        }
    }

    /// <summary>Where a JSON text went wrong, without quoting any of it.</summary>
    public static string Where(JsonException error) =>
        $"line {error.LineNumber ?? 0}, byte {error.BytePositionInLine ?? 0}";

    /// <summary>
    /// <paramref name="text"/> with the value of every "token" member replaced. <paramref name="parsed"/> is
    /// the record the text gave, when it gave one: its token is also looked for verbatim, and when the
    /// replaced text would still give a token (a key written with escapes), the text is withheld.
    /// </summary>
    public static string ForLog(string text, GameInfo? parsed)
    {
        string redacted = TokenValue().Replace(text, "${key}\"" + Hidden + "\"");
        string? secret = parsed?.token;
        if (string.IsNullOrEmpty(secret))
        {
            return redacted;
        }

        redacted = redacted.Replace(secret, Hidden, StringComparison.Ordinal);
        if (TryParse(redacted, out var again, out _) && again?.token is { } left && left != Hidden)
        {
            return "(withheld: the token could not be separated from the text)";
        }

        return redacted;
    }

    // A "token" key (any case), then its value: a string (also one the text leaves unterminated) or a bare word.
    [GeneratedRegex("""(?<key>"token"\s*:\s*)(?:"(?:[^"\\]|\\.)*(?:"|\\?\z)|(?!null\b)[^,}\]\s]+)""", RegexOptions.IgnoreCase | RegexOptions.Singleline | RegexOptions.CultureInvariant)]
    private static partial Regex TokenValue();
}
