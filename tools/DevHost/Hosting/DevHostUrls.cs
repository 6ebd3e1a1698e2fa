using DevHost.Configuration;
using DevHost.Sinks;

namespace DevHost.Hosting;

/// <summary>The base URLs of the four hosts ("http://127.0.0.1:port", no trailing slash) and the sink addresses under the service host.</summary>
public sealed record DevHostUrls(string Service, string Geolocation, string Main, string Fallback)
{
    /// <summary>Where the analytics client posts its batches.</summary>
    public string Analytics => Service + SinkRoutes.AnalyticsPath;

    /// <summary>A Sentry-style DSN whose envelopes land in the crash-report sink.</summary>
    public string CrashReportDsn => Service.Replace("http://", "http://devhost@", StringComparison.Ordinal) + "/" + SinkRoutes.CrashProjectId;

    public string For(HostRole role) => role switch
    {
        HostRole.Service => Service,
        HostRole.Geolocation => Geolocation,
        HostRole.Main => Main,
        HostRole.Fallback => Fallback,
        _ => throw new ArgumentOutOfRangeException(nameof(role), role, null),
    };
}
