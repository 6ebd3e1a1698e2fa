using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using DevHost.Configuration;

namespace DevHost.VersionService;

/// <summary>Builds the version service's answer object around the records' JSON text.</summary>
public static class VersionAnswer
{
    /// <summary>
    /// The answer with <c>code</c>, <c>message</c> and <c>data</c>. The records text goes in as it stands
    /// (so a file may carry nulls or numbers in text fields on purpose), or encrypted as one JSON string.
    /// Throws <see cref="JsonException"/> when the records are not valid JSON.
    /// </summary>
    public static string Build(VersionSettings settings, string recordsJson, string keyText)
    {
        using (JsonDocument.Parse(recordsJson))
        {
            // Parsed only to refuse a broken records file with a clear error instead of sending it.
        }

        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            if (settings.Code is int code)
            {
                writer.WriteNumber("code", code);
            }

            if (settings.Message is not null)
            {
                writer.WriteString("message", settings.Message);
            }

            if (settings.Encrypt)
            {
                writer.WriteString("data", PayloadCipher.Encrypt(recordsJson, keyText));
            }
            else
            {
                writer.WritePropertyName("data");
                writer.WriteRawValue(recordsJson);
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
