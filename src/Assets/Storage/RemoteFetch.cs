using System.Net.Http.Headers;
using Assets.Download;

namespace Assets.Storage;

/// <summary>Small whole-file fetches (version files, manifests, web bundles) into memory, with a size limit.</summary>
internal static class RemoteFetch
{
    /// <summary>Tries each URL in turn (the same URL once); the error names every failed try.</summary>
    public static async Task<byte[]> GetAsync(IReadOnlyList<string> urls, long maxBytes, bool bypassCache, CancellationToken cancel)
    {
        var errors = new List<string>();
        foreach (var url in urls.Distinct(StringComparer.Ordinal))
        {
            try
            {
                return await GetOneAsync(url, maxBytes, bypassCache, cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or RemoteFileException or InvalidOperationException or UriFormatException)
            {
                errors.Add(e.Message);
            }
        }
        throw new RemoteFileException(string.Join("; ", errors));
    }

    private static async Task<byte[]> GetOneAsync(string url, long maxBytes, bool bypassCache, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (bypassCache)
            request.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true };
        using var response = await AssetHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new RemoteFileException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} from {url}");
        if (response.Content.Headers.ContentLength > maxBytes)
            throw new RemoteFileException($"{url} is larger than the {maxBytes} bytes allowed");
        await using var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[64 * 1024];
        int read;
        while ((read = await body.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (memory.Length + read > maxBytes)
                throw new RemoteFileException($"{url} is larger than the {maxBytes} bytes allowed");
            memory.Write(buffer, 0, read);
        }
        if (response.Content.Headers.ContentLength is { } length && memory.Length != length)
            throw new RemoteFileException($"truncated body from {url}: {memory.Length} of {length} bytes");
        return memory.ToArray();
    }
}

/// <summary>A remote file that could not be fetched; the message says from where and why.</summary>
internal sealed class RemoteFileException(string message) : Exception(message);
