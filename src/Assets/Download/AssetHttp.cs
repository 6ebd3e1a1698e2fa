using System.Net;

namespace Assets.Download;

/// <summary>
/// The one HTTP client of the asset manager. Time-outs are ours (a stall time-out per read, a
/// total time-out per request), so the client's own is off.
/// </summary>
internal static class AssetHttp
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        MaxConnectionsPerServer = 64,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
