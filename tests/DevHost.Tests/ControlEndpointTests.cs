/*
 * Drives the control endpoint under /devhost over HTTP and checks the effect on the in-process
 * Server object, or the other way round. Settings are changed with PATCH, faults are added with
 * POST and cleared with DELETE, and hosts are switched by path. SendAsync builds these control
 * requests, while plain Http calls act as the client that meets the faults or posts analytics.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using DevHost.Configuration;

namespace DevHost.Tests;

/// <summary>A test driving a separate DevHost process has only HTTP: the control endpoint must do what the in-process API does.</summary>
public sealed class ControlEndpointTests : ServerTestBase
{
    [Fact]
    public async Task Patching_changes_only_the_named_members()
    {
        // The two names differ in case style and both take effect, so member names match
        // regardless of case. Message is not named and keeps its value.
        using var response = await SendAsync(HttpMethod.Patch, "/version", """{"Encrypt":true,"code":1001}""");

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        VersionSettings version = Server.Version.Value;
        Assert.True(version.Encrypt);
        Assert.Equal(1001, version.Code);
        Assert.Equal("success", version.Message);
    }

    /// <summary>
    /// The bodies fail for different reasons: an unknown member, a value of the wrong type, text
    /// that is no JSON, a number out of range, a status that is not accepted, and an unknown fault
    /// kind.
    /// </summary>
    [Theory]
    [InlineData("/version", """{"encrypted":true}""")]
    [InlineData("/version", """{"code":"many"}""")]
    [InlineData("/geolocation", "not json")]
    [InlineData("/geolocation", """{"delayMs":-1}""")]
    [InlineData("/analytics", """{"refuseStatus":200}""")]
    [InlineData("/faults", """{"kind":"status","status":200}""")]
    [InlineData("/faults", """{"kind":"explode"}""")]
    public async Task Bad_changes_answer_400_and_change_nothing(string path, string body)
    {
        // All three settings are captured, so a bad change to one is also checked for side effects
        // on the others.
        var before = (Server.Version.Value, Server.Geolocation.Value, Server.Analytics.Settings.Value);

        using var response = await SendAsync(path == "/faults" ? HttpMethod.Post : HttpMethod.Patch, path, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(before, (Server.Version.Value, Server.Geolocation.Value, Server.Analytics.Settings.Value));
        Assert.Empty(Server.Faults.Snapshot());
    }

    [Fact]
    public async Task Faults_are_added_applied_and_cleared_and_never_hit_the_control_endpoint()
    {
        using (var added = await SendAsync(HttpMethod.Post, "/faults", """{"host":"service","kind":"status","status":503}"""))
        {
            Assert.Equal(HttpStatusCode.OK, added.StatusCode);
        }

        using (var faulted = await Http.PostAsync(Server.Urls.Analytics, new StringContent("x")))
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, faulted.StatusCode);
        }

        // The fault is still listed for the service host, which also serves this address.
        // GetStringAsync throws on a 503, so a readable state shows that the control endpoint is
        // spared.
        JsonNode state = JsonNode.Parse(await Http.GetStringAsync(Server.Urls.Service + "/devhost/state"))!;
        Assert.Equal("status", (string?)state["faults"]![0]!["kind"]);

        using (var cleared = await SendAsync(HttpMethod.Delete, "/faults", null))
        {
            Assert.Equal(HttpStatusCode.NoContent, cleared.StatusCode);
        }

        // The same request as before now answers 200, so the earlier 503 came from the fault.
        using var healed = await Http.PostAsync(Server.Urls.Analytics, new StringContent("x"));
        Assert.Equal(HttpStatusCode.OK, healed.StatusCode);
    }

    [Fact]
    public async Task Hosts_are_switched_and_received_posts_read_and_cleared()
    {
        using (var off = await SendAsync(HttpMethod.Post, "/hosts/main/off", null))
        {
            Assert.Equal(HttpStatusCode.OK, off.StatusCode);
        }

        Assert.False(Server.IsRunning(HostRole.Main));
        // The service host carries the control endpoint itself; once off, it could not be switched
        // on again over HTTP, so the request is refused.
        using (var refused = await SendAsync(HttpMethod.Post, "/hosts/service/off", null))
        {
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        }

        using (await Http.PostAsync(Server.Urls.Analytics, new StringContent("batch-1")))
        {
        }

        JsonNode received = JsonNode.Parse(await Http.GetStringAsync(Server.Urls.Service + "/devhost/analytics/received"))!;
        Assert.Equal("batch-1", (string?)received[0]!["bodyText"]);
        using (await SendAsync(HttpMethod.Delete, "/analytics/received", null))
        {
        }

        Assert.Empty(Server.Analytics.Received);
    }

    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? body)
    {
        // A null body sends no content at all. The request can be disposed here because SendAsync
        // has read the whole response by default; disposing the response is left to the caller.
        using var request = new HttpRequestMessage(method, Server.Urls.Service + "/devhost" + path);
        if (body is not null)
        {
            request.Content = new StringContent(body, Encoding.UTF8, "application/json");
        }

        return await Http.SendAsync(request);
    }
}
