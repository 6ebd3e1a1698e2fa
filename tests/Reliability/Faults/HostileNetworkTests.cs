using System.Diagnostics;
using System.Globalization;
using DevHost.Configuration;
using DevHost.Faults;
using LauncherHarness;
using Reliability.Support;
using Xunit.Abstractions;

namespace Reliability.Faults;

/// <summary>
/// The built launcher, headless on a first launch, against services and hosts that answer without
/// end or too much, trickle or redirect anywhere: every launch reaches the main scene with bounded
/// memory and log, and the figures of each case are written out for the suite's README.
/// </summary>
public sealed class HostileNetworkTests(ITestOutputHelper output)
{
    private const long HundredMegabytes = 100L * 1024 * 1024;
    private const long Gigabyte = 1024L * 1024 * 1024;
    private const long MemoryBound = 150L * 1024 * 1024;
    private const long LogGrowthBound = 1024 * 1024;

    private const string OverCap = " is larger than the 1048576 bytes allowed.";

    /// <summary>Each case with a line the launcher's log must hold to show that the fault was met and answered as it should be.</summary>
    private static readonly (string Name, FaultRule? Fault, string? LauncherLine)[] Cases =
    [
        ("no fault", null, null),
        ("100 MB version answer", Answer(HostRole.Service, "/strip/*", FaultKind.Oversize, HundredMegabytes), OverCap),
        ("100 MB geolocation answer", Answer(HostRole.Geolocation, "*", FaultKind.Oversize, HundredMegabytes), OverCap),
        ("version answer inflating to 1 GB", Answer(HostRole.Service, "/strip/*", FaultKind.Inflate, Gigabyte), OverCap),
        ("geolocation answer inflating to 1 GB", Answer(HostRole.Geolocation, "*", FaultKind.Inflate, Gigabyte), OverCap),
        ("endless version answer", Answer(HostRole.Service, "/strip/*", FaultKind.Endless, 0), OverCap),
        ("endless analytics answer", Answer(HostRole.Service, "/analytics*", FaultKind.Endless, 0), null),
        ("main host trickles bundles at 2 B/s", new FaultRule { Host = HostRole.Main, Path = "*.bundle", Kind = FaultKind.Trickle, BytesPerSecond = 2 },
            " bytes a second; "),
        ("main host redirects bundles to file:///", new FaultRule { Host = HostRole.Main, Path = "*.bundle", Kind = FaultKind.Redirect, Location = "file:///etc/passwd" },
            "failed (try 1 of 4)"),
    ];

    [FullRunFact]
    public async Task Each_first_launch_reaches_the_main_scene_with_bounded_memory_and_log()
    {
        foreach (var (name, fault, launcherLine) in Cases)
        {
            await LaunchAsync(name, fault, launcherLine);
        }
    }

    private async Task LaunchAsync(string name, FaultRule? fault, string? launcherLine)
    {
        await using var hosts = await SampleHosts.StartAsync();
        hosts.Data.NameVersion(hosts.Data.Versions.Newer, notice: null);
        if (fault is not null)
        {
            hosts.Server.Faults.Add(fault);
        }
        using var setup = LauncherSetup.For(hosts.Urls);
        setup.AgreeToConsent();
        var logBefore = File.Exists(setup.LogPath) ? new FileInfo(setup.LogPath).Length : 0;

        var watch = Stopwatch.StartNew();
        using var run = LauncherRun.Headless(setup);
        run.WaitForLine("，热更完成，进入主菜单");
        var toMainMenu = watch.Elapsed;
        // The analytics upload of the start goes on beside the patch flow; give it time to meet its answer.
        Thread.Sleep(TimeSpan.FromSeconds(3));
        var peak = run.PeakResidentBytes() ?? 0;
        run.Kill();
        var logGrowth = new FileInfo(setup.LogPath).Length - logBefore;

        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: peak {peak / (1024.0 * 1024):0} MB, main menu after {toMainMenu.TotalSeconds:0.0} s, log +{logGrowth / 1024.0:0} KB"));
        Assert.True(peak < MemoryBound, $"{name}: peak resident memory {peak} bytes");
        Assert.True(logGrowth < LogGrowthBound, $"{name}: the log grew by {logGrowth} bytes");
        if (fault?.Host is null or HostRole.Main)
        {
            // The update still arrives: from the fallback host where the main one is broken.
            Assert.Contains(run.LogLines(), l => l.Contains("，下载完成：Succeed", StringComparison.Ordinal));
        }
        if (fault is not null)
        {
            Assert.Contains(hosts.HostLog(), l => l.Contains($" faults {fault.Kind} on ", StringComparison.Ordinal));
        }
        if (launcherLine is not null)
        {
            Assert.True(run.LogLines().Any(l => l.Contains(launcherLine, StringComparison.Ordinal)), $"{name}: no line with \"{launcherLine}\" in\n{string.Join('\n', run.LogLines())}");
        }
    }

    private static FaultRule Answer(HostRole host, string path, FaultKind kind, long bytes) =>
        new() { Host = host, Path = path, Kind = kind, BodyBytes = bytes };
}
