using System.Diagnostics;
using Engine.Desktop;
using LauncherBench.Cli;
using LauncherBench.Data;
using LauncherBench.Measure;

namespace LauncherBench.Probes;

/// <summary>
/// A fresh process that opens a large cache and makes the new version's manifest active, then asks
/// for the downloader: the download list is computed on the main thread inside that call, once per
/// launch and so with a cold start, which is what is reported. Initialisation (the cache scan) and
/// the manifest update (parse and signature check on a background task) are reported beside it.
/// </summary>
public static class DownloadListProbe
{
    public static int Run(Options options)
    {
        var host = new HeadlessHost(realTime: true);
        PackageRoad.StartManager(File.ReadAllText(options.Text("key-file")).Trim(), options.Text("cache"));
        var road = new PackageRoad(host.RunUntil);
        var startRss = PeakMemory.ResidentBytes();
        var watch = Stopwatch.StartNew();
        var package = Assets.AssetManager.CreatePackage(HostedVersion.PackageName);
        // No host is asked for anything: the manifest is in the cache, and nothing is downloaded.
        road.Await(package.InitializeAsync(new Assets.HostParameters(new Assets.BuiltinFileSystemOptions(),
            new Assets.CacheFileSystemOptions(new FlatUrls("http://127.0.0.1:9")))));
        var initialised = watch.Elapsed.TotalSeconds;
        watch.Restart();
        road.Await(package.UpdatePackageManifestAsync(ChangedManifest.NewVersion));
        var manifest = watch.Elapsed.TotalSeconds;
        watch.Restart();
        var downloader = package.CreateDownloader(10, 0, 30);
        var list = watch.Elapsed.TotalSeconds;
        ProbeReports.Append(options.Text("report"), new ProbeReport
        {
            Seconds = list,
            Files = downloader.TotalFileCount,
            Bytes = downloader.TotalBytes,
            PeakRssBytes = PeakMemory.ResidentBytes(),
            StartRssBytes = startRss,
            Steps = new() { ["initialise"] = initialised, ["manifest"] = manifest },
        });
        return 0;
    }
}
