using System.Text.Json;

namespace Telemetry.Tests;

/// <summary>Reads the error events out of a crash-report envelope: JSON documents one per line, headers and items mixed.</summary>
internal static class EnvelopeEvents
{
    public static List<JsonElement> Read(string envelope)
    {
        var events = new List<JsonElement>();
        foreach (var line in envelope.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                using var document = JsonDocument.Parse(line);
                if (document.RootElement.ValueKind == JsonValueKind.Object && document.RootElement.TryGetProperty("exception", out _))
                {
                    events.Add(document.RootElement.Clone());
                }
            }
            catch (JsonException)
            {
                // An attachment or other non-JSON item.
            }
        }
        return events;
    }

    public static JsonElement? WithMessage(IEnumerable<string> envelopes, string message) =>
        envelopes.SelectMany(Read).Cast<JsonElement?>().FirstOrDefault(e =>
            e!.Value.GetProperty("exception").GetProperty("values").EnumerateArray()
                .Any(v => v.TryGetProperty("value", out var text) && text.GetString() == message));
}
