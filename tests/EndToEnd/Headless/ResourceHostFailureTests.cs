/*
 * Each test makes the hosts fail through the server, either by switching a host off or by adding a
 * fault rule, then launches and compares the step lines with the expected route. The sample game's
 * line tells which version finally ran, and the fallback host's request log tells where the
 * bundles came from. A fault must be in place before the launch it is meant for; the test of a
 * later launch therefore lets one launch succeed before it takes the hosts down.
 */
using DevHost.Configuration;
using DevHost.Faults;
using EndToEnd.Support;
using LauncherHarness;

namespace EndToEnd.Headless;

/// <summary>Whole launches whose resource hosts fail: the launch goes on with the fallback host, or with what the installation has.</summary>
public sealed class ResourceHostFailureTests
{
    [Fact]
    public async Task With_the_main_host_down_the_update_comes_from_the_fallback_host()
    {
        await using var hosts = await SampleHosts.StartAsync();
        await hosts.Server.SetHostEnabledAsync(HostRole.Main, false);
        using var setup = HeadlessLaunch.Prepare(hosts);

        var steps = HeadlessLaunch.ToMainMenu(setup);

        StepLines.AssertInOrder(steps, "热更{0}，请求资源版本完成，状态：Succeed", "热更{0}，开始下载", "热更{0}，下载完成：Succeed", HeadlessLaunch.HandOver);
        Assert.Contains(HeadlessLaunch.GameLine(hosts.Data.Versions.Newer), steps);
        // Status 200 means a whole file, so the count shows that the fallback host served the
        // bundles from their first byte.
        Assert.Equal(hosts.Data.NewerBundles().Count, hosts.Requests(HostRole.Fallback).Count(r => r.Contains(".bundle -> 200", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task With_the_main_host_trickling_the_update_comes_from_the_fallback_host_once_the_rate_floor_is_missed()
    {
        await using var hosts = await SampleHosts.StartAsync();
        // Only bundle requests to the main host are slowed, so the launch gets as far as the
        // download before anything goes wrong.
        hosts.Server.Faults.Add(new FaultRule { Host = HostRole.Main, Path = "*.bundle", Kind = FaultKind.Trickle, BytesPerSecond = 2 });
        using var setup = HeadlessLaunch.Prepare(hosts);

        using var run = LauncherRun.Headless(setup);
        run.WaitForLine("，热更完成，进入主菜单");

        var lines = run.LogLines();
        var steps = StepLines.Of(lines);
        StepLines.AssertInOrder(steps, "热更{0}，开始下载", "热更{0}，下载完成：Succeed", HeadlessLaunch.HandOver);
        Assert.Contains(HeadlessLaunch.GameLine(hosts.Data.Versions.Newer), steps);
        var bundles = hosts.Data.NewerBundles();
        foreach (var bundle in bundles)
        {
            // Assert.Single returns the one match, so a second failed try of the same bundle would
            // fail the test here. The next checks pin that failure to the main host's first try
            // and to its rate.
            var warning = Assert.Single(lines, l => l.Contains($"Download of {bundle} from ", StringComparison.Ordinal));
            Assert.Contains($"from {new Uri(hosts.Urls.Main).Authority} failed (try 1 of 4): ", warning, StringComparison.Ordinal);
            Assert.Contains(" bytes a second; ", warning, StringComparison.Ordinal);
        }
        // Status 206 answers a request for a range: the fallback host is asked for part of each
        // bundle, where a fresh download would show 200.
        Assert.Equal(bundles.Count, hosts.Requests(HostRole.Fallback).Count(r => r.Contains(".bundle -> 206", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task With_both_hosts_down_a_first_launch_runs_the_built_in_version()
    {
        await using var hosts = await SampleHosts.StartAsync();
        await BothHostsDown(hosts);
        using var setup = HeadlessLaunch.Prepare(hosts);

        var steps = HeadlessLaunch.ToMainMenu(setup);

        // The settings' version is the built-in one, whose manifest the launcher has without any host.
        StepLines.AssertInOrder(steps, "热更{0}，请求资源版本完成，状态：Failed", "热更{0}，更换fallback地址，重新初始化", "热更{0}，更新清单结果：Failed",
            "热更{0}，以上次能跑的版本，重新进入清单更新流程", "热更{0}，更新清单" + hosts.Data.Versions.Builtin, "热更{0}，更新清单结果：Succeed", HeadlessLaunch.HandOver);
        Assert.Contains(HeadlessLaunch.GameLine(hosts.Data.Versions.Builtin), steps);
    }

    [Fact]
    public async Task With_both_hosts_down_a_later_launch_runs_the_update_it_has_and_restarts_offline_into_the_built_in_version_once_that_is_gone()
    {
        await using var hosts = await SampleHosts.StartAsync();
        using var setup = HeadlessLaunch.Prepare(hosts);
        HeadlessLaunch.ToMainMenu(setup);
        await BothHostsDown(hosts);

        var withCache = HeadlessLaunch.ToMainMenu(setup);
        // Only the cache goes; the rest of the data folder stays. The launch therefore first tries
        // the version that last ran, finds it can no longer be had offline, and only then turns to
        // the built-in one.
        Directory.Delete(Path.Combine(setup.Data, "AssetCache"), recursive: true);
        var withoutCache = HeadlessLaunch.ToMainMenu(setup);

        StepLines.AssertInOrder(withCache, "热更{0}，更换fallback地址，重新初始化", "热更{0}，更新清单" + hosts.Data.Versions.Newer, "热更{0}，更新清单结果：Succeed", HeadlessLaunch.HandOver);
        Assert.Contains(HeadlessLaunch.GameLine(hosts.Data.Versions.Newer), withCache);
        StepLines.AssertInOrder(withoutCache, "热更{0}，更换fallback地址，重新初始化", "热更{0}，以上次能跑的版本，重新进入清单更新流程", "热更{0}，以本地初始版本跑", HeadlessLaunch.HandOver);
        Assert.Contains(HeadlessLaunch.GameLine(hosts.Data.Versions.Builtin), withoutCache);
    }

    [Fact]
    public async Task A_file_that_fails_to_download_restarts_the_launch_offline_with_the_built_in_version()
    {
        await using var hosts = await SampleHosts.StartAsync();
        var failing = hosts.Data.NewerBundles()[0];
        // The rule names no host, unlike the trickling one, so turning to the fallback host does
        // not rescue this file. One failing bundle is enough to give up the whole update.
        hosts.Server.Faults.Add(new FaultRule { Path = "*/" + failing, Kind = FaultKind.Status, Status = 503 });
        using var setup = HeadlessLaunch.Prepare(hosts);

        var steps = HeadlessLaunch.ToMainMenu(setup);

        // The failed file reaches the loading panel first, which restarts the launch offline at once; the restart ends the download's routine.
        StepLines.AssertInOrder(steps, "热更{0}，开始下载", "热更{0}，以本地初始版本跑", HeadlessLaunch.HandOver);
        Assert.DoesNotContain("热更{0}，下载完成：Failed", steps);
        // The restarted launch reaches preloading once. A second such line would mean that the
        // interrupted download's routine had gone on beside it.
        Assert.Single(steps, line => line == "热更{0}，进入预加载资源");
        Assert.Contains(HeadlessLaunch.GameLine(hosts.Data.Versions.Builtin), steps);
    }

    /// <summary>
    /// Both have to go, because either host alone can still deliver the update. Launches started
    /// after this have only what the installation holds.
    /// </summary>
    private static async Task BothHostsDown(SampleHosts hosts)
    {
        await hosts.Server.SetHostEnabledAsync(HostRole.Main, false);
        await hosts.Server.SetHostEnabledAsync(HostRole.Fallback, false);
    }
}
