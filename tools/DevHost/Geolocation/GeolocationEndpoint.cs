/*
 * Answers "/json" with a small JSON object or a fixed body, after an optional wait. The settings
 * are read once as each request arrives, so a change affects later requests, while one already
 * waiting keeps the values it started with.
 */
using System.Text.Json;
using DevHost.Configuration;
using DevHost.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevHost.Geolocation;

/// <summary>The IP-geolocation service: "/json" answers an object whose <c>country</c> the settings choose.</summary>
internal static class GeolocationEndpoint
{
    public static void Map(IEndpointRouteBuilder routes, LiveSetting<GeolocationSettings> settings, CancellationToken stopping) =>
        routes.MapGet("/json", context => AnswerAsync(context, settings.Value, stopping));

    private static async Task AnswerAsync(HttpContext context, GeolocationSettings settings, CancellationToken stopping)
    {
        // Silent wins over DelayMs and waits without limit; a delay of 0 skips the wait entirely.
        TimeSpan hold = settings.Silent ? Timeout.InfiniteTimeSpan : TimeSpan.FromMilliseconds(settings.DelayMs);
        if (hold != TimeSpan.Zero && !await RequestWaits.HoldAsync(context, hold, stopping))
        {
            return;
        }

        context.Response.ContentType = "application/json; charset=utf-8";
        // Any non-null Body is sent as it stands, so Country then has no effect.
        await context.Response.WriteAsync(settings.Body ?? BuildAnswer(context, settings.Country), context.RequestAborted);
    }

    /// <summary>
    /// A null country is still written, as "country":null, rather than left out.
    /// </summary>
    private static string BuildAnswer(HttpContext context, string? country) =>
        JsonSerializer.Serialize(new Dictionary<string, string?>
        {
            ["ip"] = context.Connection.RemoteIpAddress?.ToString(),
            ["country"] = country,
        });
}
