namespace Assets.Hosts;

/// <summary>A remote file's URL on the main and on the fallback host; the same URL twice where there is one host.</summary>
internal readonly record struct HostPair(string Main, string Fallback)
{
    /// <summary>The file's two URLs as the remote-URL hook gives them.</summary>
    public static HostPair Of(IRemoteUrls hook, string fileName) => new(hook.GetRemoteMainURL(fileName), hook.GetRemoteFallbackURL(fileName));

    /// <summary>
    /// The pair from the URLs a package storage lists for a file: the main host's first, then the
    /// fallback host's; a storage with one host lists one.
    /// </summary>
    public static HostPair Of(IReadOnlyList<string> urls) => urls.Count switch
    {
        1 => new(urls[0], urls[0]),
        2 => new(urls[0], urls[1]),
        _ => throw new ArgumentException($"a remote file has one or two URLs, not {urls.Count}", nameof(urls)),
    };

    public bool OneHost => string.Equals(Main, Fallback, StringComparison.Ordinal);

    public string On(RemoteHost host) => host == RemoteHost.Main ? Main : Fallback;
}
