/*
 * Checks the exact request that GetVersionByPostRequest sends, by letting a small web server on
 * the loopback address record it. InitializeAsync starts that server and sets the app version and
 * build settings before the test; DisposeAsync puts the version back and stops the server. The
 * handler stores the request in _seen and answers with an empty but valid list, so the routine
 * completes normally. The test reads _seen only after the routine is done.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using FirstPackage;
using FirstPackage.Manager;
using FirstPackage.Model;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using TestSupport;

namespace Launcher.Tests.VersionService;

/// <summary>What the version request puts on the wire, seen by a loopback server that records it.</summary>
[Collection("World")]
public sealed class VersionRequestWireTests : WorldTest, IAsyncLifetime
{
    /// <summary>
    /// Field initialisers run before any constructor body and before InitializeAsync, so this holds
    /// the version from before the test changed it.
    /// </summary>
    private readonly string _version = AppInfo.Version;
    private WebApplication? _server;
    private string _base = "";
    private (string Method, string Path, Dictionary<string, string> Headers, long? Length, bool HasContentType)? _seen;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system choose a free port. The real address is known only once the
        // server has started, which is why _base is filled in after StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _server = builder.Build();
        _server.Run(context =>
        {
            var request = context.Request;
            // The values are copied out because the request object must not be used after its
            // request has ended. Header names are looked up without regard to case, as HTTP
            // requires.
            _seen = (request.Method, request.Path.Value ?? "", request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase),
                request.ContentLength, request.Headers.ContentType.Count > 0);
            return context.Response.WriteAsync("""{"code":1000,"data":[]}""");
        });
        await _server.StartAsync();
        _base = _server.Urls.First();
        BuildSettings.Use(TestSecrets.Settings());
        AppInfo.Version = "2.3.4";
    }

    public async Task DisposeAsync()
    {
        AppInfo.Version = _version;
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
    }

    [Fact]
    public void A_bodyless_post_on_the_joined_url_with_the_three_signed_headers()
    {
        const string cmd = "strip/getAppVersionDebug";
        var calls = new Calls<AppVersionInfoData?>();
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        var routine = new SceneObject("Routines").AddComponent<Probe>().StartRoutine(FirstHttpManager.GetVersionByPostRequest(_base + "/api", cmd, calls.Callback));
        // Runs frames until the routine ends, at most 3,600 of them, so a request that hangs fails
        // the test.
        Assert.True(Host.RunUntil(() => routine.IsDone, 60 * 60));

        Assert.Empty(calls.Single()!.data!);
        var seen = _seen!.Value;
        Assert.Equal(("POST", "/api/" + cmd), (seen.Method, seen.Path));
        // A POST without a body may either leave the length out or state 0; both are accepted.
        Assert.True(seen.Length is null or 0, "no body");
        Assert.False(seen.HasContentType, "no content type");
        var t = seen.Headers["X-Tavrel-Requst-t"];
        Assert.Matches("^[0-9]+$", t);
        // The timestamp is in whole Unix seconds and must lie between the time taken before the
        // request and now.
        Assert.InRange(long.Parse(t, CultureInfo.InvariantCulture), before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        // The signature is the MD5 of timestamp, salt and command joined without separators,
        // written as lowercase hex. The command goes in as passed, without the "/api" of the base
        // address.
        var expectedSign = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(t + TestSecrets.Demo.RequestSignSalt + cmd)));
        Assert.Equal(expectedSign, seen.Headers["X-Tavrel-Requst-Version-Sign"]);
        Assert.Equal("2.3.4", seen.Headers["X-Tavrel-Requst-App-Version"]);
        // The salt must stay out of the log, so the lines are searched without a level filter.
        Assert.DoesNotContain(Lines(), l => l.Contains(TestSecrets.Demo.RequestSignSalt, StringComparison.Ordinal));
    }

    private sealed class Probe : Component;
}
