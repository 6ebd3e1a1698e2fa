using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace FirstPackage.Manager;

/// <summary>
/// The text form in which the launcher logs, compares and decrypts a JSON value: a string gives its
/// bare text, a number or a boolean its JSON text, an array or object its indented JSON text, and
/// JSON null the empty text. An absent member has no text form at all (null).
/// </summary>
internal static class JsonTextForm
{
    /// <summary>Indented output that keeps non-ASCII text readable in the log instead of escaping it.</summary>
    public static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string? OfMember(JsonObject owner, string name)
        => owner.TryGetPropertyValue(name, out var value) ? Of(value) : null;

    public static string Of(JsonNode? value) => value switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        JsonValue v => v.ToJsonString(),
        _ => value.ToJsonString(Indented),
    };

    /// <summary>Parses text that must be one JSON object.</summary>
    public static JsonObject ParseObject(string text)
        => JsonNode.Parse(text) as JsonObject ?? throw new JsonException("The text is not a JSON object.");
}
