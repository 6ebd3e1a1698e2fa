/*
 * Runs a real Kestrel server for tests of downloads. StartAsync builds the server and routes each
 * GET to ServeAsync, which answers with a redirect if one is set, then with the path's fault, and
 * otherwise with the file through ServeRangeAsync. Tests change faults and redirects while
 * requests run on other threads, hence the concurrent collections. Paths are relative to the root
 * and have no leading slash, in the setters as in the recorded requests.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Assets.Tests.Hosts;

/// <summary>One request as the host saw it.</summary>
public sealed record HostRequest(string Path, string? Range, int Status);

/// <summary>
/// A static file host on 127.0.0.1 with an ephemeral port, serving a folder with Range support,
/// that records every request and can be told to misbehave per path.
/// </summary>
public sealed class LoopbackHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, HostFault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _redirects = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled before the body is sent, so a request counts even if the client gives up halfway.
    /// </summary>
    private readonly ConcurrentQueue<HostRequest> _requests = new();

    private LoopbackHost(WebApplication app, string root)
    {
        _app = app;
        Root = root;
    }

    /// <summary>
    /// Must be a full path: ServeAsync compares it with the start of a path from Path.GetFullPath,
    /// and a relative root would turn every file into a 404.
    /// </summary>
    public string Root { get; }
    public string BaseUrl { get; private set; } = "";
    public IReadOnlyCollection<HostRequest> Requests => _requests;

    public static async Task<LoopbackHost> StartAsync(string root)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        var host = new LoopbackHost(app, root);
        app.MapGet("/{**path}", (HttpContext context, string path) => host.ServeAsync(context, path));
        await app.StartAsync();
        // The port is 0 until the server has started, so the real address can only be read after
        // StartAsync.
        host.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return host;
    }

    public void SetFault(string path, HostFault fault) => _faults[path] = fault;

    /// <summary>Answers requests for the path with a 302 to <paramref name="location"/>, sent as it stands.</summary>
    public void SetRedirect(string path, string location) => _redirects[path] = location;

    /// <summary>
    /// Leaves redirects and recorded requests in place, so counts run on across a change of faults.
    /// </summary>
    public void ClearFaults() => _faults.Clear();

    public int CountRequests(string path) => _requests.Count(r => r.Path == path);

    private async Task ServeAsync(HttpContext context, string path)
    {
        var range = context.Request.Headers.Range.ToString();
        if (_redirects.TryGetValue(path, out var location))
        {
            Record(path, range, 302);
            context.Response.StatusCode = 302;
            context.Response.Headers.Location = location;
            return;
        }
        var file = Path.GetFullPath(Path.Combine(Root, path));
        // A path without a fault gets -1, which is no member of the enum. The default value would
        // be 0, which is NotFound, and would answer 404 for each healthy file.
        var fault = _faults.GetValueOrDefault(path, (HostFault)(-1));
        // The arms are tried in order. A missing file, or one outside the root, gives 404 even if
        // a fault such as Stall is set; 0 means that the body is still to be served.
        var status = fault switch
        {
            HostFault.NotFound => 404,
            HostFault.ServerError => 500,
            _ when !file.StartsWith(Root, StringComparison.Ordinal) || !File.Exists(file) => 404,
            _ => 0,
        };
        if (status != 0)
        {
            _requests.Enqueue(new HostRequest(path, range.Length == 0 ? null : range, status));
            context.Response.StatusCode = status;
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file);
        switch (fault)
        {
            case HostFault.Stall:
                Record(path, range, 200);
                context.Response.ContentLength = bytes.Length;
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                // Without the flush the half could stay in the server's buffer, and the client
                // would see a host that never answers instead of one that stops midway.
                await context.Response.Body.FlushAsync();
                // Waits until the client hangs up; the empty continuation absorbs the
                // cancellation, so the handler ends without an exception.
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
                return;
            case HostFault.Trickle:
                Record(path, range, 200);
                context.Response.ContentLength = bytes.Length;
                try
                {
                    // At 50 ms a byte, 1,000 bytes take at least 50 seconds, yet the connection is
                    // never silent for long. A timeout on silence alone would not end such a
                    // fetch.
                    for (var offset = 0; offset < bytes.Length; offset++)
                    {
                        await context.Response.Body.WriteAsync(bytes.AsMemory(offset, 1), context.RequestAborted);
                        await context.Response.Body.FlushAsync(context.RequestAborted);
                        await Task.Delay(50, context.RequestAborted);
                    }
                }
                catch (OperationCanceledException)
                {
                    // The client hung up.
                }
                return;
            case HostFault.Truncate:
                Record(path, range, 200);
                // With no ContentLength the response ends as a complete one, so the client can
                // notice the loss only by comparing size or hash.
                await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                return;
            case HostFault.Slow:
                await ServeRangeAsync(context, path, range, bytes, slow: true);
                return;
            case HostFault.NoRanges:
                Record(path, range, 200);
                context.Response.ContentLength = bytes.Length;
                await context.Response.Body.WriteAsync(bytes);
                return;
            default:
                await ServeRangeAsync(context, path, range, bytes, slow: false);
                return;
        }
    }

    private async Task ServeRangeAsync(HttpContext context, string path, string range, byte[] bytes, bool slow)
    {
        var start = 0;
        // Understands only the open form that a resumed download sends: "bytes=100-" starts at
        // 100. A range with an end, or none, gets the whole file with 200.
        if (range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
        {
            start = int.Parse(range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
            // An offset equal to the length is already past the last byte: for 100 bytes, 99 still
            // gets one byte and 100 gets 416.
            if (start >= bytes.Length)
            {
                Record(path, range, 416);
                context.Response.StatusCode = 416;
                return;
            }
            context.Response.StatusCode = 206;
            // Both ends are inclusive: starting at 100 in a file of 250 bytes gives "bytes
            // 100-249/250" and a ContentLength of 150.
            context.Response.Headers.ContentRange = $"bytes {start}-{bytes.Length - 1}/{bytes.Length}";
        }
        Record(path, range, context.Response.StatusCode);
        context.Response.ContentLength = bytes.Length - start;
        const int piece = 4096;
        for (var offset = start; offset < bytes.Length; offset += piece)
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory(offset, Math.Min(piece, bytes.Length - offset)), context.RequestAborted);
            if (slow)
            {
                await context.Response.Body.FlushAsync(context.RequestAborted);
                // Pieces of 4,096 bytes at 20 ms each limit the rate to about 200 KB a second.
                await Task.Delay(20, context.RequestAborted);
            }
        }
    }

    private void Record(string path, string range, int status) =>
        _requests.Enqueue(new HostRequest(path, range.Length == 0 ? null : range, status));

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
