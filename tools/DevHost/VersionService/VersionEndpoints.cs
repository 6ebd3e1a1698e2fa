/*
 * Answers version requests on a release and a debug route that share one handler. The handler
 * checks the signed headers first, then takes the body from the settings or has VersionAnswer
 * build it from a records file. A failed check gives 401, and records that cannot be read or
 * parsed give 500, both with the reason as plain text and a log line.
 */
using System.Text;
using System.Text.Json;
using DevHost.Configuration;
using DevHost.Hosting;
using DevHost.Secrets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Primitives;

namespace DevHost.VersionService;

/// <summary>The version service's two routes: signed POSTs without a body, answered with the records.</summary>
internal sealed class VersionEndpoints(LiveSetting<VersionSettings> settings, DataFolder data, DemoSecrets secrets, DevHostLog log)
{
    /// <summary>
    /// Each command serves as both the route and part of the signed text, so changing one changes
    /// the signature clients must send.
    /// </summary>
    public const string ReleaseCommand = "strip/getAppVersion";
    public const string DebugCommand = "strip/getAppVersionDebug";

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/" + ReleaseCommand, context => AnswerAsync(context, ReleaseCommand));
        routes.MapPost("/" + DebugCommand, context => AnswerAsync(context, DebugCommand));
    }

    /// <summary>
    /// A header that is absent or sent more than once becomes null, which the signature check
    /// refuses as missing.
    /// </summary>
    private static string? Single(StringValues values) => values.Count == 1 ? values[0] : null;

    private async Task AnswerAsync(HttpContext context, string command)
    {
        IHeaderDictionary headers = context.Request.Headers;
        string? refusal = RequestSignature.Check(
            Single(headers[RequestSignature.TimeHeader]),
            Single(headers[RequestSignature.SignHeader]),
            Single(headers[RequestSignature.AppVersionHeader]),
            secrets.RequestSignSalt,
            command,
            DateTimeOffset.UtcNow);
        if (refusal is not null)
        {
            log.Write($"[version] {command} refused: {refusal}");
            await WriteAsync(context, StatusCodes.Status401Unauthorized, "text/plain; charset=utf-8", refusal);
            return;
        }

        // One snapshot serves the whole answer, so a settings change midway cannot mix two
        // configurations.
        VersionSettings current = settings.Value;
        string body;
        try
        {
            // A configured Body is sent as it stands: no records file is read, and nothing is
            // checked or encrypted.
            body = current.Body ?? VersionAnswer.Build(current, ReadRecords(current, command), secrets.SecretKey);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
        {
            log.Write($"[version] {command} cannot answer: {e.Message}");
            await WriteAsync(context, StatusCodes.Status500InternalServerError, "text/plain; charset=utf-8", e.Message);
            return;
        }

        await WriteAsync(context, StatusCodes.Status200OK, "application/json; charset=utf-8", body);
    }

    private string ReadRecords(VersionSettings current, string command)
    {
        // The debug route falls back to the release records when no debug file is set.
        string name = command == DebugCommand && current.DebugRecords is not null ? current.DebugRecords : current.Records;
        string path = data.Resolve(name);
        if (!File.Exists(path))
        {
            throw new InvalidDataException($"records file {name} does not exist in the data folder");
        }

        return File.ReadAllText(path);
    }

    private static async Task WriteAsync(HttpContext context, int status, string contentType, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        // The length counts UTF-8 bytes, not characters: "é" is one character but two bytes.
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }
}
