/*
 * Checks which result, status, text and error an HttpRequest reports for good answers, HTTP
 * errors, unreadable text, timeouts, refused connections and disposal. A web server on a free
 * local port is started before each test and stopped after it, with its address in _base. Run
 * sends a request and steps the host's frames until it is done; a test that needs a header or a
 * timeout sets it before calling Run.
 */
using System.Net;
using Engine.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TestSupport;
using AspRequest = Microsoft.AspNetCore.Http.HttpRequest;

namespace Engine.Tests;

[Collection("World")]
public sealed class HttpRequestTests : TestSupport.WorldTest, IAsyncLifetime
{
    private WebApplication? _server;
    private string _base = "";
    /// <summary>
    /// Counted on a server thread and read on the test's thread, hence the Interlocked and Volatile
    /// calls.
    /// </summary>
    private int _hits;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _server = builder.Build();
        _server.MapGet("/ok", () => Results.Text("héllo", "text/plain; charset=utf-8"));
        // Echoes the header and the announced length. "abc|0" shows that the empty post states a
        // length of 0; with no length stated it would be "abc|".
        _server.MapPost("/echo-header", (AspRequest r) => Results.Text($"{r.Headers["X-Test"]}|{r.ContentLength}"));
        // The token is cancelled when the client disconnects, so the 30 seconds are not waited out
        // after a timeout or an abort.
        _server.MapGet("/slow", async (CancellationToken ct) =>
        {
            Interlocked.Increment(ref _hits);
            await Task.Delay(TimeSpan.FromSeconds(30), ct);
            return Results.Text("late");
        });
        // None of these bytes can occur in UTF-8, which the header claims, so decoding must fail.
        _server.MapGet("/latin1", () => Results.Bytes([0xff, 0xfe, 0xfd], "text/plain; charset=utf-8"));
        await _server.StartAsync();
        _base = _server.Urls.First();
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    private Engine.Net.HttpRequest Run(Engine.Net.HttpRequest request)
    {
        request.Send();
        Assert.True(Host.RunUntil(() => request.IsDone, 60 * 60 * 10), "request did not finish");
        return request;
    }

    [Fact]
    public void Success_carries_text_and_post_sends_headers_without_a_body()
    {
        using var get = Run(Engine.Net.HttpRequest.Get(_base + "/ok"));
        // The "é" takes two bytes in UTF-8, so the text matches only if it was decoded as such.
        Assert.Equal((HttpResult.Success, 200, "héllo"), (get.Result, get.StatusCode, get.Text));

        using var post = Engine.Net.HttpRequest.Post(_base + "/echo-header");
        post.SetHeader("X-Test", "abc");
        Run(post);
        Assert.Equal("abc|0", post.Text);
    }

    [Fact]
    public void Not_found_is_a_protocol_error_and_bad_text_a_data_processing_error()
    {
        using var missing = Run(Engine.Net.HttpRequest.Get(_base + "/nope"));
        Assert.Equal(HttpResult.ProtocolError, missing.Result);
        Assert.Equal(404, missing.StatusCode);
        Assert.Contains("404", missing.Error, StringComparison.Ordinal);

        using var garbled = Run(Engine.Net.HttpRequest.Get(_base + "/latin1"));
        Assert.Equal(HttpResult.DataProcessingError, garbled.Result);
    }

    [Fact]
    public void Time_out_and_refused_connection_are_connection_errors()
    {
        using var slow = Engine.Net.HttpRequest.Get(_base + "/slow");
        // Far below the 30 seconds the server takes, so the timeout comes first.
        slow.TimeoutSeconds = 1;
        Run(slow);
        Assert.Equal((HttpResult.ConnectionError, "Request timeout"), (slow.Result, slow.Error));

        // Held until the test ends, so the port stays a refusing one while the request runs.
        using var port = new RefusingPort();
        using var refused = Run(Engine.Net.HttpRequest.Get($"http://127.0.0.1:{port.Port}/"));
        Assert.Equal(HttpResult.ConnectionError, refused.Result);
        Assert.NotEmpty(refused.Error);
    }

    [Fact]
    public void Dispose_aborts_and_reports_nothing_and_bad_urls_throw_at_send()
    {
        var request = Engine.Net.HttpRequest.Get(_base + "/slow").Send();
        // Waits up to 5 seconds for the server to have the request, so that Dispose meets one
        // under way and not one still unsent. No frames run meanwhile, so sending does not depend
        // on them.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref _hits) > 0, 5000));
        request.Dispose();
        // Gives a late completion 30 frames to show itself; the result still being InProgress
        // proves that none was reported.
        Host.RunFrames(30);
        Assert.Equal(HttpResult.InProgress, request.Result);
        // An address that is not HTTP is thrown back at the caller and not reported through
        // Result.
        Assert.Throws<InvalidOperationException>(() => Engine.Net.HttpRequest.Get("ftp://x/").Send());
    }
}
