using EndToEnd.Support;
using LauncherHarness;

namespace EndToEnd.Headless;

/// <summary>A launch that finds the update it is offered already in the download cache.</summary>
public sealed class CachedUpdateTests
{
    [Fact]
    public async Task An_update_already_in_the_cache_is_not_downloaded_again()
    {
        await using var hosts = await SampleHosts.StartAsync();
        using var setup = HeadlessLaunch.Prepare(hosts);
        HeadlessLaunch.ToMainMenu(setup);
        var downloaded = hosts.BundleRequests();
        // The cache holds the update, but the preferences no longer say which version ran: the launch starts from the settings' version.
        setup.EditPreferences(store =>
        {
            store.Delete("PackageVersion");
            store.Delete("HotFixVersion");
            store.Delete("LastRunAppVersion");
        });

        var steps = HeadlessLaunch.ToMainMenu(setup);

        StepLines.AssertInOrder(steps, "热更{0}，更新清单" + hosts.Data.Versions.Newer, "CreateDownloader：0 0", "热更{0}，进入预加载资源", HeadlessLaunch.HandOver);
        Assert.DoesNotContain("热更{0}，开始下载", steps);
        Assert.Contains(HeadlessLaunch.GameLine(hosts.Data.Versions.Newer), steps);
        Assert.Equal(hosts.Data.NewerBundles().Count, downloaded);
        Assert.Equal(downloaded, hosts.BundleRequests());
    }
}
