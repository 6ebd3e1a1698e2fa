/*
 * Checks that AnalyticsManager.Init uses or adds an AnalyticsClient on its own object and points
 * it at the test or release address from AppLaunchSetting.json, and that the client then delivers
 * its start event. Each test writes the settings file before calling Init, because the addresses
 * are those of the DevHost started for that test.
 */
using Engine;
using FirstPackage.Manager;
using FirstPackage.Model;
using Telemetry;

namespace Launcher.Tests.Launch;

[Collection("World")]
public sealed class AnalyticsManagerTests : DevHostTest
{
    [Theory]
    [InlineData(true, "/analytics")]
    [InlineData(false, "/analytics/release")]
    public void The_client_is_configured_for_the_test_or_the_release_server(bool isTestServer, string expectedPath)
    {
        UseSettings();

        SceneSingleton<AnalyticsManager>.Instance.Init(isTestServer);

        var client = AnalyticsManager.Instance.analyticsClient!;
        Assert.Same(AnalyticsManager.Instance.Owner.GetComponent<AnalyticsClient>(), client);
        Assert.Equal(Server.Urls.Service + expectedPath, client.ServerUrl);
        Assert.False(client.LogEnabled);
        Assert.Equal(3, (int)client.AutoTrack);
        Assert.Equal(255, (int)client.UploadNetworks);
    }

    [Fact]
    public void A_client_already_on_the_managers_object_is_the_one_configured()
    {
        UseSettings();
        // Placed before the first access to Instance, so the singleton adopts this manager and
        // Init meets the existing client.
        var manager = new SceneObject("Analytics").AddComponent<AnalyticsManager>();
        var existing = manager.Owner.AddComponent<AnalyticsClient>();

        AnalyticsManager.Instance.Init(true);

        Assert.Same(existing, manager.analyticsClient);
        Assert.Single(manager.Owner.GetComponents<AnalyticsClient>());
    }

    [Fact]
    public void The_application_start_reaches_the_loopback_sink()
    {
        UseSettings();

        AnalyticsManager.Instance.Init(true);

        // Waits in real time for the upload; a batch the sink refused does not count.
        Assert.True(SpinWait.SpinUntil(() => Server.Analytics.Received.Any(p => p.Accepted && p.BodyText.Contains("application_start", StringComparison.Ordinal)),
            TimeSpan.FromSeconds(15)), "no accepted batch with the application start reached the sink");
    }

    /// <summary>
    /// The release address is the test address plus /release, so a swap of the two would show in
    /// the client's path.
    /// </summary>
    private void UseSettings() => WriteResource("AppLaunchSetting.json", $$"""
        { "SAServerUrl": "{{Server.Urls.Service}}/analytics/release", "SAServerUrl_Test": "{{Server.Urls.Analytics}}" }
        """);
}
