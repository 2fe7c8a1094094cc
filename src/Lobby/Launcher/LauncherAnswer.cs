using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Lobby;

/// <summary>
/// Reads the developer launcher's answer records from the full answer text: keys fill the public member of
/// the same name, unknown keys are ignored, a JSON number in a text member reads as its text, a JSON null
/// in a number member reads as 0, and a value that cannot take its member's type fails the read with
/// <see cref="JsonException"/>.
/// </summary>
public static class LauncherAnswer
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new NumberAsTextConverter(), new NullAsZeroConverter() },
    };

    /// <summary>The record of type <typeparamref name="T"/> that <paramref name="json"/> holds.</summary>
    public static T Read<T>(string json)
        where T : class =>
        JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("the answer is JSON null");

    private sealed class NumberAsTextConverter : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.String => reader.GetString(),
                JsonTokenType.Number => Encoding.UTF8.GetString(reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray()),
                _ => throw new JsonException("a text member takes a string or a number, not " + reader.TokenType),
            };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value);
    }

    private sealed class NullAsZeroConverter : JsonConverter<int>
    {
        public override bool HandleNull => true;

        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType switch
            {
                JsonTokenType.Null => 0,
                JsonTokenType.Number when reader.TryGetInt32(out int value) => value,
                _ => throw new JsonException("a number member takes a 32-bit integer or null, not " + reader.TokenType),
            };

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(value);
    }
}
