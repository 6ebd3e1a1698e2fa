using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace FirstPackage.Manager;

/// <summary>
/// Reads the version service's JSON into the public fields of its records, matching members to
/// fields by exact name and ignoring unknown members. The service is lax about types, so JSON null
/// leaves a field at its default, a number given for a text field is read as its text, and a whole
/// number written as text fills an integer field. Anything else that does not fit is an error.
/// </summary>
internal static class LenientRecordReader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        Converters = { new TextConverter(), new Int32Converter() },
    };

    public static T Read<T>(string json) where T : class
        => JsonSerializer.Deserialize<T>(json, Options) ?? throw new JsonException("The text is JSON null.");

    private sealed class TextConverter : JsonConverter<string>
    {
        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Number => RawText(ref reader),
            _ => throw new JsonException($"A text field cannot hold a JSON {reader.TokenType}."),
        };

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }

    private sealed class Int32Converter : JsonConverter<int>
    {
        public override bool HandleNull => true;

        public override int Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.Null:
                    return 0;
                case JsonTokenType.Number when reader.TryGetInt32(out var number):
                    return number;
                case JsonTokenType.String when int.TryParse(reader.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed):
                    return parsed;
                case JsonTokenType.Number or JsonTokenType.String:
                    throw new JsonException($"'{(reader.TokenType == JsonTokenType.String ? reader.GetString() : RawText(ref reader))}' is not a 32-bit whole number.");
                default:
                    throw new JsonException($"An integer field cannot hold a JSON {reader.TokenType}.");
            }
        }

        public override void Write(Utf8JsonWriter writer, int value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
    }

    /// <summary>A number token exactly as written, e.g. "12" or "1.5e3".</summary>
    private static string RawText(ref Utf8JsonReader reader)
        => reader.HasValueSequence ? Encoding.UTF8.GetString(reader.ValueSequence) : Encoding.UTF8.GetString(reader.ValueSpan);
}
