using System.Net.Http.Headers;
using System.Text;

namespace Telemetry;

/// <summary>
/// Posts one batch of queued events to the analytics server as a JSON array. Only the answer's
/// status counts: its body is never read, so an answer of any length costs no memory, and the
/// client's time-out bounds the whole exchange.
/// </summary>
internal static class BatchSender
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>True when the server answered 2xx; otherwise false with what went wrong.</summary>
    public static async Task<(bool Accepted, string Detail)> PostAsync(Uri server, IEnumerable<string> bodies, CancellationToken cancel)
    {
        using var content = new StringContent("[" + string.Join(",", bodies) + "]", Encoding.UTF8);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, server) { Content = content };
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            return response.IsSuccessStatusCode
                ? (true, "")
                : (false, $"HTTP {(int)response.StatusCode}");
        }
        catch (HttpRequestException e)
        {
            return (false, e.Message);
        }
        catch (TaskCanceledException) when (!cancel.IsCancellationRequested)
        {
            return (false, "the server did not answer in time");
        }
    }
}
