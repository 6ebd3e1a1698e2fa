using System.Text.Json;
using System.Text.Json.Serialization;

namespace Telemetry;

/// <summary>One recorded event as it is queued and posted: a JSON object inside the batch's array.</summary>
internal sealed record AnalyticsEvent(
    [property: JsonPropertyName("event")] string Name,
    [property: JsonPropertyName("time")] long UnixMilliseconds,
    [property: JsonPropertyName("install_id")] string InstallId,
    [property: JsonPropertyName("properties")] IReadOnlyDictionary<string, string> Properties)
{
    public const string ApplicationStart = "application_start";
    public const string ApplicationEnd = "application_end";

    public string ToJson() => JsonSerializer.Serialize(this);
}
