namespace Telemetry;

/// <summary>What the upload worker needs to know, fixed when the client is initialised.</summary>
/// <param name="Server">Where batches go; null keeps every event queued.</param>
/// <param name="Networks">The kinds of network an upload may use.</param>
/// <param name="LogEnabled">Whether the worker tells on the log what it does.</param>
/// <param name="RetryDelay">The first wait after a failed upload; each further failure doubles it up to <see cref="MaxRetryDelay"/>.</param>
internal sealed record UploadSettings(Uri? Server, NetworkTypes Networks, bool LogEnabled, TimeSpan RetryDelay)
{
    public static readonly TimeSpan MaxRetryDelay = TimeSpan.FromMinutes(5);

    public const int BatchSize = 50;
}
