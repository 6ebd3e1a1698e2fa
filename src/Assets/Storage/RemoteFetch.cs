using System.Net.Http.Headers;
using Assets.Download;
using Assets.Hosts;

namespace Assets.Storage;

/// <summary>Whole-file fetches (version files, manifests, web bundles) into memory or into a stream, with a size limit.</summary>
internal static class RemoteFetch
{
    private const int BufferSize = 64 * 1024;

    /// <summary>Tries the file's URLs (one per host, the main host's first) as <see cref="HostRotation"/> orders a fetch that needs one answer; the error names every failed try.</summary>
    public static async Task<byte[]> GetAsync(IReadOnlyList<string> urls, long maxBytes, bool bypassCache, CancellationToken cancel)
    {
        using var memory = new MemoryStream();
        await GetIntoAsync(urls, memory, maxBytes, bypassCache, cancel).ConfigureAwait(false);
        // A body whose length was announced fills its buffer exactly; then no copy is made.
        return memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
    }

    /// <summary>The same into a stream, which each try starts anew; the stream is left at the end of the body.</summary>
    public static async Task GetIntoAsync(IReadOnlyList<string> urls, Stream target, long maxBytes, bool bypassCache, CancellationToken cancel)
    {
        var errors = new List<string>();
        var missing = true;
        foreach (var url in HostRotation.OnePass(HostPair.Of(urls)))
        {
            try
            {
                target.SetLength(0);
                await GetOneAsync(url, target, maxBytes, bypassCache, cancel).ConfigureAwait(false);
                return;
            }
            catch (Exception e) when (e is HttpRequestException or IOException or RemoteFileException or InvalidOperationException or UriFormatException)
            {
                errors.Add(e.Message);
                missing &= e is RemoteFileException { Missing: true };
            }
        }
        throw new RemoteFileException(string.Join("; ", errors)) { Missing = missing && errors.Count > 0 };
    }

    private static async Task GetOneAsync(string url, Stream target, long maxBytes, bool bypassCache, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (bypassCache)
        {
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
        }

        using var response = await AssetHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new RemoteFileException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} from {url}")
            {
                Missing = response.StatusCode == System.Net.HttpStatusCode.NotFound,
            };
        }

        var length = response.Content.Headers.ContentLength;
        if (length > maxBytes)
        {
            throw new RemoteFileException($"{url} is larger than the {maxBytes} bytes allowed");
        }

        if (target is MemoryStream memory && length is { } announced)
        {
            memory.Capacity = (int)announced;
        }

        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[BufferSize];
        long received = 0;
        int read;
        while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (received + read > maxBytes)
            {
                throw new RemoteFileException($"{url} is larger than the {maxBytes} bytes allowed");
            }

            await target.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
            received += read;
        }
        if (length is { } expected && received != expected)
        {
            throw new RemoteFileException($"truncated body from {url}: {received} of {expected} bytes");
        }
    }
}

/// <summary>A remote file that could not be fetched; the message says from where and why.</summary>
internal sealed class RemoteFileException(string message) : Exception(message)
{
    /// <summary>Every host tried answered that it has no such file, rather than failing to serve it.</summary>
    public bool Missing { get; init; }
}
