using System.Diagnostics;
using Engine.Desktop;
using LauncherBench.Cli;
using LauncherBench.Data;
using LauncherBench.Measure;

namespace LauncherBench.Probes;

/// <summary>
/// One launcher-like process that brings an empty cache up to date through the real asset manager:
/// initialise, version, manifest, then the downloader with the given files at a time, advanced by
/// real-time frames. Headless by default; with --window the frames are those of the real window
/// showing the launcher's loading panel, which follows the download, and every frame's time is kept.
/// Reports the download's own time, the time before it, the process's peak memory and the frame times during the download.
/// </summary>
public static class DownloadProbe
{
    /// <summary>The step of the report that holds the time from the process's start to the download's.</summary>
    public const string StartToDownload = "start to download";

    public static int Run(Options options)
    {
        using var window = options.Flag("window") ? LoadingPanelWindow.Open() : null;
        Func<Func<bool>, int, bool> runUntil = window is null ? new HeadlessHost(realTime: true).RunUntil : window.Host.RunUntil;
        PackageRoad.StartManager(File.ReadAllText(options.Text("key-file")).Trim(), options.Text("cache"));
        var road = new PackageRoad(runUntil);
        var package = road.OpenPackage(HostedVersion.PackageName, options.Text("base-url"));
        var downloader = package.CreateDownloader(options.Number("files-at-a-time", 10), retryCount: 0, timeoutSeconds: 30);
        if (window is not null)
        {
            LoadingPanelWindow.Follow(downloader);
        }

        using var frames = new FrameClock(window is null ? null : () => window.Host.LastFrameTime);
        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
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
            FrameIntervalsMs = [.. frames.IntervalsMs],
            FrameTimesMs = [.. frames.FrameTimesMs],
            Steps = { [StartToDownload] = sinceStart.TotalSeconds },
        });
        return 0;
    }
}
