using Microsoft.AspNetCore.Http;

namespace DevHost.Hosting;

/// <summary>Holding a request back (delays, stalls) without keeping DevHost from stopping.</summary>
internal static class RequestWaits
{
    /// <summary>
    /// Waits, ending early when the client goes away or DevHost stops; then the connection is
    /// aborted and false is returned, so the caller answers nothing.
    /// </summary>
    public static async Task<bool> HoldAsync(HttpContext context, TimeSpan delay, CancellationToken stopping)
    {
        using var waiting = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        try
        {
            await Task.Delay(delay, waiting.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            context.Abort();
            return false;
        }
    }
}
