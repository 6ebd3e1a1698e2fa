using System.Text.Json.Serialization;
using DevHost.Faults;

namespace DevHost.Configuration;

/// <summary>
/// Everything DevHost starts with. The configuration file holds the same members (camelCase) except
/// <see cref="DataFolder"/> and <see cref="Log"/>; relative paths inside it are relative to the data folder.
/// </summary>
public sealed record DevHostOptions
{
    /// <summary>The folder served from: records, meta file, resource roots, configuration file.</summary>
    [JsonIgnore]
    public string DataFolder { get; init; } = ".";

    /// <summary>Receives DevHost's log lines (never secrets); null writes nothing.</summary>
    [JsonIgnore]
    public Action<string>? Log { get; init; }

    /// <summary>The demo secrets file; null takes demo-secrets.json beside the DevHost assembly, a relative path is relative to the data folder.</summary>
    public string? SecretsFile { get; init; }

    public HostPorts Ports { get; init; } = new();

    public HostSwitches Hosts { get; init; } = new();

    public VersionSettings Version { get; init; } = new();

    public GeolocationSettings Geolocation { get; init; } = new();

    public ResourceHostSettings Main { get; init; } = new();

    public ResourceHostSettings Fallback { get; init; } = new();

    /// <summary>The file answered on "/meta.json" by both resource hosts; missing answers 404.</summary>
    public string MetaFile { get; init; } = "meta.json";

    public SinkSettings Analytics { get; init; } = new();

    public SinkSettings CrashReports { get; init; } = new();

    /// <summary>Fault rules active from the start.</summary>
    public IReadOnlyList<FaultRule> Faults { get; init; } = [];
}
