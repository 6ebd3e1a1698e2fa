namespace Assets;

/// <summary>
/// The limits every try of a bundle download is held to, besides the downloader's own time-out
/// (the longest a try may receive nothing). A try that breaks one fails, and the next try goes to
/// the other host, resuming after the bytes already received.
/// </summary>
public sealed record DownloadBounds
{
    /// <summary>The least a try must deliver, on average over each <see cref="RateWindow"/>.</summary>
    public long MinBytesPerSecond { get; init; } = 1024;

    /// <summary>The span over which <see cref="MinBytesPerSecond"/> is measured, from the try's start.</summary>
    public TimeSpan RateWindow { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The rate the deadline of a try allows for its bytes: a try may take the downloader's time-out
    /// plus its bytes at this rate, however steadily they come.
    /// </summary>
    public long DeadlineBytesPerSecond { get; init; } = 16 * 1024;
}
