using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Data;

/// <summary>
/// Reading the host's user-information JSON into a <see cref="GameInfo"/>, and the form of that text that
/// may be logged: the sign-in token's value replaced, also when the text is not valid JSON.
/// </summary>
internal static partial class UserInformationText
{
    internal const string Hidden = "***";

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new ScalarAsTextConverter() },
    };

    /// <summary>Reads <paramref name="text"/>. False when it is not JSON (or not a record of strings, numbers and
    /// booleans); true with a null <paramref name="info"/> for the JSON literal null.</summary>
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
    /// <paramref name="text"/> with the value of every "token" key replaced, whatever the form: a JSON member
    /// (<c>"token":"…"</c>), single quotes (<c>'token':'…'</c>), <c>token=…</c> and <c>token: …</c>.
    /// <paramref name="parsed"/> is the record the text gave, when it gave one: its token is also looked for
    /// verbatim, and when the replaced text would still give a token (a key written with escapes), the text is
    /// withheld.
    /// </summary>
    public static string ForLog(string text, GameInfo? parsed)
    {
        string redacted = TokenValue().Replace(text, Mask);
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

    private static string Mask(Match match)
    {
        string value = match.Groups["value"].Value;
        string quote = value.Length > 0 && value[0] is '"' or '\'' ? value[..1] : "";
        return match.Groups["key"].Value + quote + Hidden + quote;
    }

    // A "token" key (any case; bare, in double or in single quotes) followed by ':' or '=', then its value: a
    // quoted string (also one the text leaves unterminated) or a bare word up to a separator.
    [GeneratedRegex("""(?<key>(?<q>["']?)token\k<q>\s*[:=]\s*)(?<value>"(?:[^"\\]|\\.)*(?:"|\\?\z)|'(?:[^'\\]|\\.)*(?:'|\\?\z)|(?!null\b)[^,;&}\]\s]+)""", RegexOptions.IgnoreCase | RegexOptions.Singleline | RegexOptions.CultureInvariant)]
    private static partial Regex TokenValue();

    /// <summary>Text members take JSON strings, and numbers and booleans as their JSON text.</summary>
    private sealed class ScalarAsTextConverter : JsonConverter<string>
    {
        public override bool HandleNull => false;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString(),
                JsonTokenType.Number => Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray()),
                JsonTokenType.True => "true",
                JsonTokenType.False => "false",
                _ => throw new JsonException("a member of the user information takes a string, a number or a boolean, not " + reader.TokenType),
            };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value);
    }
}
