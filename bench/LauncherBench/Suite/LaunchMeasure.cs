using LauncherBench.Data;
using LauncherBench.Measure;
using LauncherBench.Tools;

namespace LauncherBench.Suite;

/// <summary>
/// Launch to the main scene with nothing to update against loopback hosts, once with the bundles
/// read from the built-in copy and once from the download cache: the launcher's version
/// request, geolocation, manifest check, preload, hot-update code and start-up methods, then the
/// change to the main scene, in the real window. One warm-up launch first fills the data folder as
/// any earlier launch would (stored server group, cache, start-up compilation profile); each measured
/// launch is a fresh process on that folder.
/// </summary>
public static class LaunchMeasure
{
    public static void Run(WorkFolder work, Scale scale, LaunchHosts hosts)
    {
        var median = MedianLaunch(scale, hosts, Path.Combine(work.Sub("launch"), "data"), afterWarmUp: null);
        ResultLine.Print("launch to the main scene, nothing to update",
            $"{ResultLine.Seconds(median)} (package {hosts.Version} from loopback DevHost; process start to the main scene's first frame)",
            "<= 1 s", median <= 1);

        // The same launch with every bundle in the download cache, as after an update: the cache is
        // looked in first, and each cached bundle is checked against its SHA-256 when first opened.
        var cachedData = Path.Combine(work.Sub("launch-cached"), "data");
        var cached = MedianLaunch(scale, hosts, cachedData, afterWarmUp: () => CacheBuiltinBundles(hosts, cachedData));
        ResultLine.Print("launch to the main scene, bundles from the cache",
            $"{ResultLine.Seconds(cached)} ({ResultLine.Ratio(cached / median)} the launch above; the same package, its bundles read from the cache)");
    }

    /// <summary>One warm-up launch on the data folder, then the measured ones; the median of those, in seconds.</summary>
    /// <param name="afterWarmUp">Called once the warm-up launch has ended.</param>
    /// <param name="afterEach">Called once each launch, the warm-up too, has ended, after <paramref name="afterWarmUp"/>.</param>
    public static double MedianLaunch(Scale scale, LaunchHosts hosts, string data, Action? afterWarmUp, Action? afterEach = null)
    {
        var times = new List<double>();
        for (var run = 0; run <= scale.Runs; run++)
        {
            var seconds = ChildProcess.SecondsUntilLine(ProbeProcess.Launcher,
                ["--until", "main-scene", "--resources", hosts.ResourcesFolder, "--data", data], LaunchProbe.Markers.MainScene);
            if (run > 0)
            {
                times.Add(seconds);
            }
            else
            {
                afterWarmUp?.Invoke();
            }
            afterEach?.Invoke();
        }
        return Stats.Median(times);
    }

    private static void CacheBuiltinBundles(LaunchHosts hosts, string data)
    {
        var bundles = Path.Combine(data, "AssetCache", "MainPackage", "bundles");
        Directory.CreateDirectory(bundles);
        foreach (var file in Directory.GetFiles(hosts.BuiltinFolder, "*.bundle"))
        {
            File.Copy(file, Path.Combine(bundles, Path.GetFileName(file)), overwrite: true);
        }
    }
}
