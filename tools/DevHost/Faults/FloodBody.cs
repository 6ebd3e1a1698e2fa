using System.IO.Compression;
using Microsoft.AspNetCore.Http;

namespace DevHost.Faults;

/// <summary>The answers that stand in for the real one to test a client's limits: too long, inflating, endless, or a redirect anywhere.</summary>
internal static class FloodBody
{
    private const int BlockSize = 64 * 1024;

    public static bool Handles(FaultKind kind) => kind is FaultKind.Oversize or FaultKind.Inflate or FaultKind.Endless or FaultKind.Redirect;

    public static async Task SendAsync(HttpContext context, FaultRule rule)
    {
        if (rule.Kind == FaultKind.Redirect)
        {
            context.Response.StatusCode = StatusCodes.Status302Found;
            context.Response.Headers.Location = rule.Location;
            return;
        }
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "application/json; charset=utf-8";
        try
        {
            if (rule.Kind == FaultKind.Inflate)
            {
                context.Response.Headers.ContentEncoding = "gzip";
                await using var gzip = new GZipStream(context.Response.Body, CompressionLevel.SmallestSize, leaveOpen: true);
                await WriteSpacesAsync(gzip, rule.BodyBytes, context.RequestAborted);
            }
            else
            {
                await WriteSpacesAsync(context.Response.Body, rule.Kind == FaultKind.Endless ? long.MaxValue : rule.BodyBytes, context.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client hung up, as a client with a limit does.
        }
    }

    private static async Task WriteSpacesAsync(Stream target, long length, CancellationToken cancel)
    {
        var block = new byte[BlockSize];
        Array.Fill(block, (byte)' ');
        for (long sent = 0; sent < length; sent += BlockSize)
        {
            await target.WriteAsync(block.AsMemory(0, (int)Math.Min(BlockSize, length - sent)), cancel);
        }
    }
}
