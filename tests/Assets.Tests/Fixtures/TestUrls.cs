namespace Assets.Tests.Fixtures;

/// <summary>The remote-URL hook as the launcher builds it: each file directly under a main and a fallback base URL.</summary>
public sealed class TestUrls(string main, string fallback) : IRemoteUrls
{
    public string GetRemoteMainURL(string fileName) => main + "/" + fileName;

    public string GetRemoteFallbackURL(string fileName) => fallback + "/" + fileName;
}
