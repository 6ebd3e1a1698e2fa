using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Telemetry.Tests;

/// <summary>One POST as the sink saw it, body decompressed.</summary>
public sealed record SinkPost(string Path, string Body, int Status);

/// <summary>
/// A loopback server on 127.0.0.1 that takes every POST, records it and answers with the status
/// its responder chooses (200 unless told otherwise): the analytics server and the crash-report
/// ingestion endpoint of the tests.
/// </summary>
public sealed class LoopbackSink : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<SinkPost> _posts = new();

    private LoopbackSink(WebApplication app) => _app = app;

    public string BaseUrl { get; private set; } = "";

    public int Port => new Uri(BaseUrl).Port;

    /// <summary>Chooses the status for the n-th POST (0-based).</summary>
    public Func<int, int> Responder { get; set; } = _ => 200;

    /// <summary>When set, every answer goes on with a body that never ends, until the client hangs up.</summary>
    public bool EndlessAnswers { get; set; }

    public IReadOnlyList<SinkPost> Posts => [.. _posts];

    public static async Task<LoopbackSink> StartAsync(int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls($"http://127.0.0.1:{port}");
        var app = builder.Build();
        var sink = new LoopbackSink(app);
        app.MapPost("/{**path}", sink.TakeAsync);
        await app.StartAsync();
        sink.BaseUrl = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return sink;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task TakeAsync(HttpContext context)
    {
        Stream body = context.Request.Body;
        if (context.Request.Headers.ContentEncoding.ToString().Contains("gzip", StringComparison.OrdinalIgnoreCase))
        {
            body = new GZipStream(body, CompressionMode.Decompress);
        }
        using var reader = new StreamReader(body);
        var text = await reader.ReadToEndAsync();
        var status = Responder(_posts.Count);
        _posts.Enqueue(new SinkPost(context.Request.Path, text, status));
        context.Response.StatusCode = status;
        if (EndlessAnswers)
        {
            await SendEndlessBodyAsync(context);
        }
    }

    private static async Task SendEndlessBodyAsync(HttpContext context)
    {
        var block = new byte[64 * 1024];
        try
        {
            while (true)
            {
                await context.Response.Body.WriteAsync(block, context.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client hung up.
        }
    }
}
