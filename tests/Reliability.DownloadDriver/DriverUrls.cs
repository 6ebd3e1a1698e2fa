using Assets;

namespace Reliability.DownloadDriver;

/// <summary>Main and fallback host bases of the package version; each file lies under them by name.</summary>
internal sealed class DriverUrls(string main, string fallback) : IRemoteUrls
{
    public string GetRemoteMainURL(string fileName) => main + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => fallback + "/" + fileName;
}
