using System.Text.Json;

namespace TestSupport;

/// <summary>Reads the error events out of a crash-report envelope: JSON documents one per line, headers and items mixed.</summary>
public static class EnvelopeEvents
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

    /// <summary>The error events of every envelope whose first exception has this message.</summary>
    public static List<JsonElement> AllWithMessage(IEnumerable<string> envelopes, string message) =>
        [.. envelopes.SelectMany(Read).Where(e => FirstMessage(e) == message)];

    /// <summary>The custom keys an event carries, as texts.</summary>
    public static Dictionary<string, string?> Keys(JsonElement errorEvent) =>
        errorEvent.TryGetProperty("extra", out var extra)
            ? extra.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText())
            : [];

    private static string? FirstMessage(JsonElement errorEvent) =>
        errorEvent.GetProperty("exception").GetProperty("values")[0].TryGetProperty("value", out var text) ? text.GetString() : null;

    public static JsonElement? WithMessage(IEnumerable<string> envelopes, string message) =>
        envelopes.SelectMany(Read).Cast<JsonElement?>().FirstOrDefault(e =>
            e!.Value.GetProperty("exception").GetProperty("values").EnumerateArray()
                .Any(v => v.TryGetProperty("value", out var text) && text.GetString() == message));
}
