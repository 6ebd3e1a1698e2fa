/*
 * Drives the launcher through its first launch twice over, once with DevHost serving the resources
 * and once with nginx. Faults and rate limits are set before the launcher starts, then WindowRoad
 * clicks through the stages and returns the step lines. Those lines prove the order of the update,
 * while the request counts and the nginx log prove which host served the bundles. The DevHost test
 * launches again with the same setup to show that nothing is downloaded twice.
 */
using Demo.Publishing;
using DevHost.Configuration;
using DevHost.Faults;
using EndToEnd.Support;
using LauncherHarness;
using TestSupport;

namespace EndToEnd.Window;

/// <summary>
/// The real executable in a real window on its own X server, driven as a user would. The version request
/// is held back a moment and the update's bundles are paced, so the loading and download stages stay on
/// screen long enough to be seen.
/// </summary>
public sealed class WindowRoadTests
{
    /// <summary>
    /// Slow enough for the polling screenshots to catch the bar between 5% and 95%: at this rate
    /// 5,000 bytes take about ten seconds. Both the DevHost rule and nginx use it.
    /// </summary>
    private const int PacedBytesPerSecond = 500;

    /// <summary>
    /// ShowsStepText fails once the notice covers the panel, so the answer is held for 1.5 seconds
    /// to leave time for a shot of the loading stage alone.
    /// </summary>
    private static readonly FaultRule HeldVersionAnswer = new() { Host = HostRole.Service, Path = "/strip/*", Kind = FaultKind.Delay, DelayMs = 1500 };

    [SkippableFact]
    public async Task A_first_launch_updates_from_DevHost_and_a_second_launch_goes_straight_to_the_newer_main_menu()
    {
        SystemTools.Require("Xvfb", "xdotool", "xwd", "xwininfo");
        await using var hosts = await SampleHosts.StartAsync();
        hosts.Server.Faults.Add(HeldVersionAnswer);
        hosts.Server.Faults.Add(new FaultRule { Path = "*.bundle", Kind = FaultKind.Trickle, BytesPerSecond = PacedBytesPerSecond });
        using var setup = LauncherSetup.For(hosts.Urls);
        using var display = PrivateDisplay.Start();
        var artefacts = new Artefacts("window-devhost");

        IReadOnlyList<string> first;
        using (var run = LauncherRun.InWindow(setup, display.Name))
        {
            first = WindowRoad.FirstLaunch(display, run, artefacts);
        }

        StepLines.AssertInOrder(first, WindowRoad.UpdateSteps(hosts.Urls.Main, hosts.Urls.Fallback, hosts.Data));
        Assert.Contains($"SampleGame: package {hosts.Data.Versions.Newer}, home servers", first);
        // One request for each newer bundle: a bundle left out or fetched again would change the
        // count.
        Assert.Equal(hosts.Data.NewerBundles().Count, hosts.BundleRequests());

        IReadOnlyList<string> second;
        // Reusing the setup keeps the consent and the downloaded version from the first launch.
        using (var run = LauncherRun.InWindow(setup, display.Name))
        {
            second = WindowRoad.LaterLaunch(display, run, artefacts, "second-launch-main-menu");
        }

        StepLines.AssertInOrder(second, "热更{0}，开始热更", "CreateDownloader：0 0", "热更{0}，进入预加载资源", "热更{0}，热更完成，进入主菜单");
        Assert.DoesNotContain("热更{0}，开始下载", second);
        // The hosts have run on since the first launch, so an unchanged count means that the
        // second fetched no bundle.
        Assert.Equal(hosts.Data.NewerBundles().Count, hosts.BundleRequests());
    }

    [SkippableFact]
    public async Task The_same_road_runs_with_nginx_as_the_resource_host()
    {
        SystemTools.Require("Xvfb", "xdotool", "xwd", "xwininfo", "nginx");
        await using var hosts = await SampleHosts.StartAsync();
        hosts.Server.Faults.Add(HeldVersionAnswer);
        // Only the version service and geolocation stay on DevHost: its resource hosts refuse connections.
        await hosts.Server.SetHostEnabledAsync(HostRole.Main, false);
        await hosts.Server.SetHostEnabledAsync(HostRole.Fallback, false);
        using var nginx = NginxHost.Start(hosts.Data.HostRoot, Path.Combine(hosts.Folder, "nginx"), PacedBytesPerSecond, limitedExtension: ".bundle");
        using var setup = LauncherSetup.For(hosts.Urls, resourceHost: nginx.BaseUrl);
        using var display = PrivateDisplay.Start();

        using var run = LauncherRun.InWindow(setup, display.Name);
        var steps = WindowRoad.FirstLaunch(display, run, new Artefacts("window-nginx"));

        // One nginx serves as both main and fallback host, hence the same address twice.
        StepLines.AssertInOrder(steps, WindowRoad.UpdateSteps(nginx.BaseUrl, nginx.BaseUrl, hosts.Data));
        Assert.Contains($"SampleGame: package {hosts.Data.Versions.Newer}, home servers", steps);
        var served = nginx.AccessLog();
        Assert.All(hosts.Data.NewerBundles(), bundle => Assert.Contains(served, line => line.Contains(bundle, StringComparison.Ordinal) && line.Contains(" 200 ", StringComparison.Ordinal)));
        // Together with the 200 answers in the nginx log, zero here shows that the bundles came
        // from nginx alone.
        Assert.Equal(0, hosts.BundleRequests());
    }
}
