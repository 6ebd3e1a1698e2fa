/*
 * Runs a local web server that sends very large answers and checks that HttpRequest gives up at
 * its cap instead of collecting them. The server starts before each test and leaves its address in
 * _base; Run then sends a request and steps the host's frames until it is done. The answers differ
 * in what the client can know early: a length given in the header, no length, no end at all, or a
 * small body that grows when unpacked. A second test sets a cap of its own and probes both sides
 * of it.
 */
using System.IO.Compression;
using Engine.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Engine.Tests;

/// <summary>Answers that would fill the memory of a client that buffers whatever comes: each ends at the answer cap.</summary>
[Collection("World")]
public sealed class HostileAnswerTests : TestSupport.WorldTest, IAsyncLifetime
{
    private const int Megabyte = 1024 * 1024;
    /// <summary>
    /// Packed on first use and then shared, since compressing 64 MiB for every case would be slow.
    /// Zeros shrink to well under a megabyte, so a cap that counted the bytes on the wire would let
    /// this answer through.
    /// </summary>
    private static readonly Lazy<byte[]> InflatingBody = new(() => Gzip(new byte[64 * Megabyte]));
    private WebApplication? _server;
    private string _base = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port; the real address is known once the server has
        // started, so _base is read after StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _server = builder.Build();
        _server.MapGet("/huge-announced", (HttpContext c) => SendZerosAsync(c, 100L * Megabyte, announce: true));
        _server.MapGet("/huge-chunked", (HttpContext c) => SendZerosAsync(c, 100L * Megabyte, announce: false));
        // The length is out of reach in practice, so this answer ends when the client breaks off.
        _server.MapGet("/endless", (HttpContext c) => SendZerosAsync(c, long.MaxValue, announce: false));
        _server.MapGet("/inflating", async (HttpContext c) =>
        {
            // Set by hand because the body is already packed; the header is what makes the client
            // unpack it.
            c.Response.Headers.ContentEncoding = "gzip";
            c.Response.ContentType = "text/plain";
            await c.Response.Body.WriteAsync(InflatingBody.Value, c.RequestAborted);
        });
        _server.MapGet("/sized/{length:int}", (int length) => Results.Text(new string('x', length)));
        await _server.StartAsync();
        _base = _server.Urls.First();
    }

    public async Task DisposeAsync()
    {
        // Still null if setting up failed before the server was built.
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    [Theory]
    [InlineData("/huge-announced")]
    [InlineData("/huge-chunked")]
    [InlineData("/endless")]
    [InlineData("/inflating")]
    public void An_answer_over_the_cap_fails_with_an_error_naming_the_address_and_the_cap(string path)
    {
        using var request = Run(Engine.Net.HttpRequest.Get(_base + path));

        Assert.Equal(HttpResult.DataProcessingError, request.Result);
        Assert.Equal($"The answer from {_base + path} is larger than the {Engine.Net.HttpRequest.DefaultMaxAnswerBytes} bytes allowed.", request.Error);
        // The part received before the cap was hit is not handed out.
        Assert.Equal("", request.Text);
    }

    /// <summary>
    /// The cap itself is allowed: 1000 bytes pass and 1001 fail. The served text is all 'x', so
    /// characters and bytes are the same number.
    /// </summary>
    [Theory]
    [InlineData(1000, HttpResult.Success)]
    [InlineData(1001, HttpResult.DataProcessingError)]
    public void The_cap_is_a_setting_of_the_request(int length, HttpResult expected)
    {
        using var request = Engine.Net.HttpRequest.Get($"{_base}/sized/{length}");
        // Set before Run, because Run sends the request.
        request.MaxAnswerBytes = 1000;

        Run(request);

        Assert.Equal(expected, request.Result);
        Assert.Equal(expected == HttpResult.Success ? length : 0, request.Text.Length);
    }

    private Engine.Net.HttpRequest Run(Engine.Net.HttpRequest request)
    {
        request.Send();
        // The request finishes while frames run, so the test steps them; the limit of 36,000
        // frames turns a hang into a failure.
        Assert.True(Host.RunUntil(() => request.IsDone, 60 * 60 * 10), "request did not finish");
        return request;
    }

    /// <summary>
    /// Sends whole blocks of 64 KiB, so an announced length must be a multiple of that: 100 MiB is
    /// exactly 1600 blocks. Without an announced length the server sends the body in chunks, and
    /// the client learns its size only by reading.
    /// </summary>
    private static async Task SendZerosAsync(HttpContext context, long length, bool announce)
    {
        if (announce)
        {
            context.Response.ContentLength = length;
        }
        var block = new byte[64 * 1024];
        try
        {
            for (long sent = 0; sent < length; sent += block.Length)
            {
                await context.Response.Body.WriteAsync(block, context.RequestAborted);
            }
        }
        catch (OperationCanceledException)
        {
            // The client gave up, as it should.
        }
    }

    private static byte[] Gzip(byte[] plain)
    {
        using var packed = new MemoryStream();
        // The packer must be closed before the bytes are taken, since closing writes the last
        // block and the gzip trailer; ToArray still works on the memory stream closed along with
        // it.
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal))
        {
            gzip.Write(plain);
        }
        return packed.ToArray();
    }
}
