namespace Assets.Hosts;

/// <summary>The two resource hosts a remote file can come from.</summary>
internal enum RemoteHost
{
    Main,
    Fallback,
}

/// <summary>
/// Which host each try of a remote file goes to, for every fetch of the asset manager. A file is
/// first asked of the main host, and every failed try moves the next one to the other host; where
/// both URLs are the same there is one host, and every try goes to it. A fetch that needs one
/// answer (a version file, a manifest with its signature, a web file) stops once each host has had
/// its try; a bundle download goes on alternating until its tries are used, each resuming after
/// the bytes kept.
/// </summary>
internal static class HostRotation
{
    /// <summary>The host of the try that follows the given number of failed tries of the same file.</summary>
    public static RemoteHost HostOfTry(int failedTries, bool oneHost) =>
        oneHost || failedTries % 2 == 0 ? RemoteHost.Main : RemoteHost.Fallback;

    /// <summary>The hosts of a fetch that needs one answer, in the order they are tried: the first tries until each host has had one.</summary>
    public static IEnumerable<RemoteHost> OnePass(bool oneHost)
    {
        for (var failedTries = 0; failedTries < (oneHost ? 1 : 2); failedTries++)
        {
            yield return HostOfTry(failedTries, oneHost);
        }
    }

    /// <summary>The URL of the try that follows the given number of failed tries.</summary>
    public static string UrlOfTry(HostPair urls, int failedTries) => urls.On(HostOfTry(failedTries, urls.OneHost));

    /// <summary>The URLs of a fetch that needs one answer, in the order they are tried.</summary>
    public static IEnumerable<string> OnePass(HostPair urls) => OnePass(urls.OneHost).Select(urls.On);
}
