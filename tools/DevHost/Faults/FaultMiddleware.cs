using DevHost.Configuration;
using DevHost.Control;
using DevHost.Hosting;
using Microsoft.AspNetCore.Http;

namespace DevHost.Faults;

/// <summary>Applies the fault rules that hit a request before (and around) its real handling.</summary>
internal sealed class FaultMiddleware(FaultTable faults, HostRole host, DevHostLog log, CancellationToken stopping)
{
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        string path = context.Request.Path.Value ?? "/";
        IReadOnlyList<FaultRule> hits = host == HostRole.Service && ControlEndpoints.Owns(context.Request.Path)
            ? []
            : faults.Take(host, context.Request.Method, path);
        if (hits.Count == 0)
        {
            await next(context);
            return;
        }

        log.Write($"[{host}] faults {string.Join(",", hits.Select(h => h.Kind))} on {context.Request.Method} {path}");
        foreach (FaultRule delay in hits.Where(h => h.Kind == FaultKind.Delay))
        {
            if (!await RequestWaits.HoldAsync(context, TimeSpan.FromMilliseconds(delay.DelayMs), stopping))
            {
                return;
            }
        }

        if (hits.Any(h => h.Kind == FaultKind.Stall))
        {
            await RequestWaits.HoldAsync(context, Timeout.InfiniteTimeSpan, stopping);
            return;
        }

        if (hits.Any(h => h.Kind == FaultKind.Drop))
        {
            context.Abort();
            return;
        }

        if (hits.FirstOrDefault(h => h.Kind == FaultKind.Status) is { } status)
        {
            context.Response.StatusCode = status.Status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync($"DevHost fault: status {status.Status}", context.RequestAborted);
            return;
        }

        if (hits.FirstOrDefault(h => FloodBody.Handles(h.Kind)) is { } flood)
        {
            await FloodBody.SendAsync(context, flood);
            return;
        }

        var bodyFaults = hits.Where(h => FaultingResponseStream.IsBodyFault(h.Kind)).ToList();
        if (bodyFaults.Count == 0)
        {
            await next(context);
            return;
        }

        Stream original = context.Response.Body;
        context.Response.Body = new FaultingResponseStream(original, context, bodyFaults);
        try
        {
            await next(context);
        }
        finally
        {
            context.Response.Body = original;
        }
    }
}
