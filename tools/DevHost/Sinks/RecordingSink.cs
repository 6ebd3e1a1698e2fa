/*
 * Records HTTP posts in memory and answers each one as the live settings say. HandleAsync reads
 * the whole body, decompresses it, settles the status, stores the post and only then writes the
 * response. Requests may run at the same time as readers, so the list of posts is touched only
 * under one lock.
 */
using System.IO.Compression;
using DevHost.Configuration;
using DevHost.Hosting;
using Microsoft.AspNetCore.Http;

namespace DevHost.Sinks;

/// <summary>
/// Receives posted batches (analytics events, crash reports), keeps them for tests to read, and
/// answers with acceptance or with the configured refusal status.
/// </summary>
public sealed class RecordingSink
{
    private readonly Lock _lock = new();
    private readonly List<ReceivedPost> _received = [];
    private readonly DevHostLog _log;

    internal RecordingSink(string name, SinkSettings settings, DevHostLog log)
    {
        Name = name;
        Settings = new LiveSetting<SinkSettings>(settings);
        _log = log;
    }

    public string Name { get; }

    public LiveSetting<SinkSettings> Settings { get; }

    /// <summary>What has arrived so far, oldest first, refused posts included.</summary>
    public IReadOnlyList<ReceivedPost> Received
    {
        get
        {
            lock (_lock)
            {
                // The copy lets a caller enumerate while later posts are still being added.
                return _received.ToList();
            }
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _received.Clear();
        }
    }

    internal async Task HandleAsync(HttpContext context)
    {
        HttpRequest request = context.Request;
        string? encoding = request.Headers.ContentEncoding.Count > 0 ? request.Headers.ContentEncoding.ToString() : null;
        byte[] raw = await ReadAllAsync(request.Body, context.RequestAborted);
        byte[] body;
        // Read once per post, so the stored status and the sent one agree. 0 means accept and
        // becomes 200 below.
        int status = Settings.Value.RefuseStatus;
        try
        {
            body = Decompress(raw, encoding);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException)
        {
            // A body that cannot be decoded is kept as it arrived, and 400 replaces the configured
            // status: with RefuseStatus 503, a broken gzip body is still answered 400.
            body = raw;
            status = StatusCodes.Status400BadRequest;
        }

        if (status == 0)
        {
            status = StatusCodes.Status200OK;
        }

        var post = new ReceivedPost
        {
            Time = DateTimeOffset.UtcNow,
            Path = request.Path + request.QueryString,
            ContentType = request.ContentType,
            ContentEncoding = encoding,
            Headers = request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
            Body = body,
            Status = status,
        };
        // Stored before the response is written, so a client that has its answer can already find
        // the post in Received.
        lock (_lock)
        {
            _received.Add(post);
        }

        _log.Write($"[{Name}] received {body.Length} bytes, answered {status}");
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(post.Accepted ? "{}" : "{\"error\":\"refused\"}", context.RequestAborted);
    }

    private static async Task<byte[]> ReadAllAsync(Stream body, CancellationToken cancellationToken)
    {
        using var buffer = new MemoryStream();
        await body.CopyToAsync(buffer, cancellationToken);
        return buffer.ToArray();
    }

    private static byte[] Decompress(byte[] raw, string? encoding)
    {
        // The match ignores case and outer spaces, so " GZIP " opens a gzip stream. A list such as
        // "gzip, br" fits no case and throws, which the caller turns into 400. HTTP's "deflate" is
        // the zlib format, hence ZLibStream.
        Func<Stream, Stream>? open = encoding?.Trim().ToLowerInvariant() switch
        {
            null or "" or "identity" => null,
            "gzip" => s => new GZipStream(s, CompressionMode.Decompress),
            "deflate" => s => new ZLibStream(s, CompressionMode.Decompress),
            "br" => s => new BrotliStream(s, CompressionMode.Decompress),
            _ => throw new InvalidDataException($"unknown content encoding {encoding}"),
        };
        if (open is null)
        {
            return raw;
        }

        using var decoded = new MemoryStream();
        using (Stream stream = open(new MemoryStream(raw)))
        {
            stream.CopyTo(decoded);
        }

        return decoded.ToArray();
    }
}
