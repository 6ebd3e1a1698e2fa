using Assets.Format;

namespace Assets.Download;

/// <summary>A bundle to fetch and the two URLs its tries alternate between.</summary>
public sealed record DownloadItem(BundleEntry Bundle, string MainUrl, string FallbackUrl);
