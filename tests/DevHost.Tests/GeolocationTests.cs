/*
 * Checks the geolocation endpoint of a running DevHost over real HTTP. The tests change its
 * settings through Server.Geolocation.Update while the server runs, then request /json, so a
 * change has to take effect without a restart. One test instead switches the whole host off and on
 * through the server.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace DevHost.Tests;

public sealed class GeolocationTests : ServerTestBase
{
    [Theory]
    [InlineData("CN")]
    [InlineData("US")]
    [InlineData("cn")]
    [InlineData(null)]
    public async Task Answers_the_configured_country(string? country)
    {
        Server.Geolocation.Update(g => g with { Country = country });

        JsonNode answer = JsonNode.Parse(await Http.GetStringAsync(Server.Urls.Geolocation + "/json"))!;

        // Reading an absent member also yields null, so the null case needs this check to tell a
        // null country from a missing one.
        Assert.True(answer.AsObject().ContainsKey("country"));
        Assert.Equal(country, (string?)answer["country"]);
    }

    [Fact]
    public async Task A_body_override_is_answered_verbatim()
    {
        Server.Geolocation.Update(g => g with { Body = "<html>not json</html>" });

        Assert.Equal("<html>not json</html>", await Http.GetStringAsync(Server.Urls.Geolocation + "/json"));
    }

    [Fact]
    public async Task A_delayed_answer_comes_after_the_delay()
    {
        Server.Geolocation.Update(g => g with { DelayMs = 300 });
        var clock = Stopwatch.StartNew();

        string answer = await Http.GetStringAsync(Server.Urls.Geolocation + "/json");

        // The clock starts before the request is sent, so the measured time includes the full
        // delay.
        Assert.True(clock.ElapsedMilliseconds >= 300, $"answered after {clock.ElapsedMilliseconds} ms");
        // No country was set in this test, so CN is what the service answers by default.
        Assert.Contains("\"CN\"", answer);
    }

    [Fact]
    public async Task A_silent_service_never_answers()
    {
        Server.Geolocation.Update(g => g with { Silent = true });
        // The shared client would wait 10 seconds; this one gives up after 500 ms, which
        // HttpClient reports as TaskCanceledException.
        using var impatient = new HttpClient { Timeout = TimeSpan.FromMilliseconds(500) };

        await Assert.ThrowsAsync<TaskCanceledException>(() => impatient.GetAsync(Server.Urls.Geolocation + "/json"));
    }

    [Fact]
    public async Task A_switched_off_service_refuses_connections_and_comes_back_on_its_port()
    {
        string url = Server.Urls.Geolocation + "/json";

        await Server.SetHostEnabledAsync(Configuration.HostRole.Geolocation, false);
        await Connections.AssertRefusedAsync(Http, url);
        await Server.SetHostEnabledAsync(Configuration.HostRole.Geolocation, true);

        // The URL was taken before the switch-off, so equality shows that the port survived it.
        Assert.Equal(url, Server.Urls.Geolocation + "/json");
        Assert.Contains("country", await Http.GetStringAsync(url));
    }
}
