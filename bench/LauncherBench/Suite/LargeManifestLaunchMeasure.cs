using Assets.Cache;
using LauncherBench.Data;

namespace LauncherBench.Suite;

/// <summary>
/// The hand-over a user waits for on the first launch after a new version with a very large manifest:
/// the launcher composed as its executable (as in the launch measure) against loopback hosts that
/// name the new version, with a cache that holds all its bundles but a few. Each measured launch is
/// a fresh process, timed from its start to the main scene's first presented frame: version request,
/// the manifest fetched, its signature checked and its download list made against the cache index,
/// the few new bundles fetched, the unused ones cleared, the preload and the scene change.
/// </summary>
public static class LargeManifestLaunchMeasure
{
    /// <summary>The bundles a launch finds new, each of 4 KiB: a small update.</summary>
    private const int Changed = 100;

    /// <summary>The goal for a million bundles; no other size has one.</summary>
    private const int GoalEntries = 1_000_000;
    private const double GoalSeconds = 3;

    public static void Run(WorkFolder work, Scale scale)
    {
        foreach (var entries in scale.LaunchManifestEntries)
        {
            RunOne(work.Sub($"launch-manifest-{entries}"), scale, entries);
        }
    }

    private static void RunOne(string folder, Scale scale, int entries)
    {
        var package = new LargeLaunchPackage(entries, Changed, Path.Combine(Repository.Root, "artifacts", "dev-signing", "manifest-signing.pem"));
        var hosts = LaunchHosts.StartAsync(folder, Repository.LauncherOutput, Engine.AppInfo.Version, package.Publish).GetAwaiter().GetResult();
        try
        {
            Measure(folder, scale, entries, package, hosts);
        }
        finally
        {
            hosts.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static void Measure(string folder, Scale scale, int entries, LargeLaunchPackage package, LaunchHosts hosts)
    {
        var data = Path.Combine(folder, "data");
        var cache = new PackageCache(Path.Combine(data, "AssetCache", HostedVersion.PackageName));
        package.WriteCache(cache.BundlesFolder);
        // The cache index is written only for a folder that has been still for a second; the first
        // launch writes it, and each later one finds the folder as that launch listed it.
        Thread.Sleep(TimeSpan.FromSeconds(1.5));
        var listed = Directory.GetLastWriteTimeUtc(cache.BundlesFolder);
        var median = LaunchMeasure.MedianLaunch(scale, hosts, data, afterWarmUp: null, afterEach: () => ForgetUpdate(cache, package, listed));
        var figures = $"{ResultLine.Seconds(median)} (version {LargeLaunchPackage.Version} from loopback DevHost: manifest fetched, " +
            $"{ResultLine.Count(Changed)} new bundles of 4 KiB fetched, the rest in the cache; process start to the main scene's first frame)";
        var measure = $"launch to the main scene, {ResultLine.Count(entries)}-bundle manifest";
        if (entries == GoalEntries)
        {
            ResultLine.Print(measure, figures, $"<= {GoalSeconds:0} s", median <= GoalSeconds);
        }
        else
        {
            ResultLine.Print(measure, figures);
        }
    }

    /// <summary>
    /// Puts the data folder back as it was before the launch took the update: the fetched bundles
    /// and the new manifest gone, and the bundles folder's change time the one its index was written
    /// for, so that the next launch reads the index as a start after that first one would.
    /// </summary>
    private static void ForgetUpdate(PackageCache cache, LargeLaunchPackage package, DateTime listed)
    {
        foreach (var name in package.ChangedFileNames)
        {
            var path = Path.Combine(cache.BundlesFolder, name);
            if (!File.Exists(path))
            {
                throw new InvalidOperationException($"the launch reached its main scene without fetching the new bundle {name}");
            }
            File.Delete(path);
        }
        cache.DeleteManifest(HostedVersion.PackageName, LargeLaunchPackage.Version);
        Directory.SetLastWriteTimeUtc(cache.BundlesFolder, listed);
    }
}
