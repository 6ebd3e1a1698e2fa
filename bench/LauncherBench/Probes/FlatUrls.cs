using Assets;

namespace LauncherBench.Probes;

/// <summary>The remote-URL hook for one resource host that serves every file of the version under one base URL.</summary>
public sealed class FlatUrls(string baseUrl) : IRemoteUrls
{
    public string GetRemoteMainURL(string fileName) => baseUrl + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => baseUrl + "/" + fileName;
}
