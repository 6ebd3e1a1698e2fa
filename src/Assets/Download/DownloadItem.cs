using Assets.Format;
using Assets.Hosts;

namespace Assets.Download;

/// <summary>A bundle to fetch and its URLs on the two hosts.</summary>
internal sealed record DownloadItem(BundleEntry Bundle, HostPair Urls);
