/*
 * Launches the launcher headless against freshly started sample hosts with one service broken, and
 * judges the run by its log. The service is spoilt before the launcher starts, so that the run
 * meets the failure at its first request. Step lines, their seconds replaced by {0}, prove the
 * order of the stages, and the game's own line proves which version and server group ran.
 */
using System.Globalization;
using System.Net;
using EndToEnd.Support;
using LauncherHarness;
using TestSupport;

namespace EndToEnd.Headless;

/// <summary>Whole launches whose services fail: neither the version service nor the geolocation service can stop a launch.</summary>
public sealed class ServiceFailureTests
{
    [Fact]
    public async Task With_the_version_service_down_the_launch_runs_the_version_its_settings_name()
    {
        await using var hosts = await SampleHosts.StartAsync();
        using var setup = HeadlessLaunch.Prepare(hosts);
        using var refusing = new RefusingPort();
        setup.UseVersionService($"http://127.0.0.1:{refusing.Port}");

        var steps = HeadlessLaunch.ToMainMenu(setup);

        StepLines.AssertInOrder(steps, "热更{0}，开始请求App版本信息", "热更{0}，获取版本信息了，开始比对", "热更{0}，更新清单" + hosts.Data.Versions.Builtin,
            "CreateDownloader：0 0", HeadlessLaunch.HandOver);
        Assert.Contains(steps, line => line.StartsWith("热更{0}，请求App版本信息失败:", StringComparison.Ordinal));
        Assert.Contains(HeadlessLaunch.GameLine(hosts.Data.Versions.Builtin), steps);
    }

    [Fact]
    public async Task A_silent_geolocation_service_holds_the_first_launch_two_seconds_and_the_system_language_picks_the_group()
    {
        await using var hosts = await SampleHosts.StartAsync();
        hosts.Server.Geolocation.Update(g => g with { Silent = true });
        using var setup = HeadlessLaunch.Prepare(hosts);

        using var run = LauncherRun.Headless(setup);
        run.WaitForLine("，热更完成，进入主菜单");
        // Both forms are needed: the raw lines keep the clock times that Time reads, which
        // StepLines.Of strips.
        var lines = run.LogLines();
        var steps = StepLines.Of(lines);

        StepLines.AssertInOrder(steps, "热更{0}，开始热更", "lsserver type:Pre", HeadlessLaunch.HandOver);
        Assert.Contains(steps, line => line.StartsWith("获取国家信息失败，", StringComparison.Ordinal));
        var waited = Time(lines, "lsserver type:") - Time(lines, "，开始热更");
        // The lower bound leaves a tenth of a second for timing jitter, the upper one room for a
        // slow machine: 12:00:01.000 to 12:00:03.050 gives 2.05 and passes.
        Assert.InRange(waited.TotalSeconds, 1.9, 10);
        // English (the runs' language) is no Chinese language: the overseas group.
        Assert.Contains(HeadlessLaunch.GameLine(hosts.Data.Versions.Newer, overseas: true), steps);
    }

    /// <summary>
    /// Reads the first matching line's leading 12 characters, such as 12:00:03.050; First throws
    /// when no line matches.
    /// </summary>
    private static TimeSpan Time(IReadOnlyList<string> lines, string text)
        => TimeSpan.ParseExact(lines.First(line => line.Contains(text, StringComparison.Ordinal))[..12], @"hh\:mm\:ss\.fff", CultureInfo.InvariantCulture);
}
