using System.Diagnostics;
using Assets;
using Engine.Desktop;
using LauncherBench.Cli;
using LauncherBench.Data;
using LauncherBench.Measure;

namespace LauncherBench.Probes;

/// <summary>
/// One launcher-like process that brings an empty cache up to date through the real asset manager:
/// initialise, version, manifest, then the downloader with the given files at a time, advanced by
/// real-time frames of the headless host. Reports the download's own time and the process's peak memory.
/// </summary>
public static class DownloadProbe
{
    public static int Run(Options options)
    {
        var host = new HeadlessHost(realTime: true);
        PackageRoad.StartManager(File.ReadAllText(options.Text("key-file")).Trim(), options.Text("cache"));
        var road = new PackageRoad(host.RunUntil);
        var package = road.OpenPackage(HostedVersion.PackageName, options.Text("base-url"));
        var downloader = package.CreateDownloader(options.Number("files-at-a-time", 10), retryCount: 0, timeoutSeconds: 30);
        var watch = Stopwatch.StartNew();
        downloader.Begin();
        road.Await(downloader);
        var seconds = watch.Elapsed.TotalSeconds;
        ProbeReports.Append(options.Text("report"), new ProbeReport
        {
            Seconds = seconds,
            Bytes = downloader.TotalBytes,
            Files = downloader.TotalFileCount,
            PeakRssBytes = PeakMemory.ResidentBytes(),
        });
        return 0;
    }
}
