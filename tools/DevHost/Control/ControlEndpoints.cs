/*
 * Serves the run-time control routes under one prefix on the given app, reading and changing the
 * live settings, sinks, fault table and host switches of the running server. Map first installs a
 * guard that answers 403 to a non-loopback client on an owned path, then registers the routes.
 * Reads serialise the current state directly. Changes that carry a body go through
 * HandleJsonAsync, which parses, applies and answers with the resulting state, or with 400 when
 * the input is rejected. Nothing is stored here, so a change is seen by whatever shares those
 * server objects.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using DevHost.Configuration;
using DevHost.Faults;
using DevHost.Hosting;
using DevHost.Sinks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace DevHost.Control;

/// <summary>
/// Run-time control for tests driving a separate DevHost process: settings patches, faults, host
/// switches and the sinks' records. Answers loopback clients only and is never hit by faults.
/// </summary>
internal static class ControlEndpoints
{
    public const string Prefix = "/devhost";

    /// <summary>
    /// Compares whole segments: "/devhost" and "/devhost/state" match, "/devhostess" does not.
    /// FaultMiddleware calls this too, so both agree on which paths belong to control.
    /// </summary>
    public static bool Owns(PathString path) => path.StartsWithSegments(Prefix, StringComparison.Ordinal);

    public static void Map(WebApplication app, DevHostServer server)
    {
        // Mapped endpoints run at the end of the pipeline, so this check comes before their
        // handlers; returning without calling next is what keeps a refused request from reaching
        // them.
        app.Use((context, next) =>
        {
            if (Owns(context.Request.Path) && context.Connection.RemoteIpAddress is { } remote && !System.Net.IPAddress.IsLoopback(remote))
            {
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                return Task.CompletedTask;
            }

            return next(context);
        });

        RouteGroupBuilder control = app.MapGroup(Prefix);
        control.MapGet("/state", context => WriteJsonAsync(context, StatusCodes.Status200OK, server.DescribeState()));
        MapSetting(control, "/version", server.Version);
        MapSetting(control, "/geolocation", server.Geolocation);
        MapSink(control, "/analytics", server.Analytics);
        MapSink(control, "/crash-reports", server.CrashReports);
        MapFaults(control, server.Faults);
        control.MapPost("/hosts/{role}/{change}", context => SwitchHostAsync(context, server));
    }

    /// <summary>
    /// The patch is merged inside Update's callback, against the value handed to it rather than one
    /// read earlier. For example, a patch of {"code":5} on the version settings changes that member
    /// and keeps the others, and the answer shows the settings afterwards.
    /// </summary>
    private static void MapSetting<T>(RouteGroupBuilder control, string path, LiveSetting<T> setting)
        where T : class, ICheckedSettings
    {
        control.MapGet(path, context => WriteJsonAsync(context, StatusCodes.Status200OK, setting.Value));
        control.MapMethods(path, [HttpMethods.Patch], context => HandleJsonAsync<JsonObject>(context, patch =>
        {
            setting.Update(current => JsonMerge.Apply(current, patch));
            return setting.Value;
        }));
    }

    private static void MapSink(RouteGroupBuilder control, string path, RecordingSink sink)
    {
        // The sink's answer settings live at the path itself and its records at "/received" below
        // it, so clearing the records leaves the settings as they are.
        MapSetting(control, path, sink.Settings);
        control.MapGet(path + "/received", context => WriteJsonAsync(context, StatusCodes.Status200OK, sink.Received));
        control.MapDelete(path + "/received", context =>
        {
            sink.Clear();
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return Task.CompletedTask;
        });
    }

    private static void MapFaults(RouteGroupBuilder control, FaultTable faults)
    {
        control.MapGet("/faults", context => WriteJsonAsync(context, StatusCodes.Status200OK, faults.Snapshot()));
        control.MapPost("/faults", context => HandleJsonAsync<FaultRule>(context, rule =>
        {
            faults.Add(rule);
            return faults.Snapshot();
        }));
        // PUT swaps the whole list, where POST appends one rule. ReplaceAll validates the rules
        // before it touches the table, so a 400 for an invalid rule means the earlier rules still
        // apply.
        control.MapPut("/faults", context => HandleJsonAsync<List<FaultRule>>(context, rules =>
        {
            faults.ReplaceAll(rules);
            return faults.Snapshot();
        }));
        control.MapDelete("/faults", context =>
        {
            faults.Clear();
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return Task.CompletedTask;
        });
    }

    private static async Task SwitchHostAsync(HttpContext context, DevHostServer server)
    {
        string? roleText = context.Request.RouteValues["role"] as string;
        string? change = context.Request.RouteValues["change"] as string;
        // TryParse also accepts numbers, even ones that name no role, such as "99", which is why
        // IsDefined is needed. The role ignores case, but the change must be exactly "on" or
        // "off".
        if (!Enum.TryParse(roleText, ignoreCase: true, out HostRole role) || !Enum.IsDefined(role) || change is not ("on" or "off"))
        {
            await WriteJsonAsync(context, StatusCodes.Status400BadRequest, new { error = "use /devhost/hosts/{geolocation|main|fallback}/{on|off}" });
            return;
        }

        try
        {
            // The service role parses like the others but is refused here with
            // InvalidOperationException, which becomes a 400 carrying its message.
            await server.SetHostEnabledAsync(role, change == "on", context.RequestAborted);
        }
        catch (InvalidOperationException e)
        {
            await WriteJsonAsync(context, StatusCodes.Status400BadRequest, new { error = e.Message });
            return;
        }

        await WriteJsonAsync(context, StatusCodes.Status200OK, server.DescribeState());
    }

    private static async Task HandleJsonAsync<T>(HttpContext context, Func<T, object> apply)
    {
        object answer;
        try
        {
            // A body of JSON null deserialises to null without an error, so it is turned into a
            // JsonException and takes the same 400 path as malformed JSON.
            T input = await JsonSerializer.DeserializeAsync<T>(context.Request.Body, DevHostJson.Options, context.RequestAborted)
                ?? throw new JsonException("the body is JSON null");
            answer = apply(input);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            await WriteJsonAsync(context, StatusCodes.Status400BadRequest, new { error = e.Message });
            return;
        }

        // Written outside the try, after apply has finished, so that the status is chosen before
        // any of the response is sent.
        await WriteJsonAsync(context, StatusCodes.Status200OK, answer);
    }

    private static async Task WriteJsonAsync(HttpContext context, int status, object value)
    {
        // Status and content type must be set before serialising, because the headers go out with
        // the first body bytes.
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await JsonSerializer.SerializeAsync(context.Response.Body, value, value.GetType(), DevHostJson.Options, context.RequestAborted);
    }
}
