/*
 * Writes a cache with a changed manifest once, has a fresh process per run add its timings to one
 * report file, then prints the medians against a 200 ms goal.
 */
using LauncherBench.Data;
using LauncherBench.Measure;

namespace LauncherBench.Suite;

/// <summary>The download list of a large manifest with a small share changed, each run in a fresh process (the cold case of a real launch).</summary>
public static class DownloadListMeasure
{
    public static void Run(WorkFolder work, Scale scale)
    {
        var folder = work.Sub("download-list");
        var cacheRoot = Path.Combine(folder, "cache");
        // The cache is written under the package's own folder, while the probe below is given the
        // root above it.
        var (publicKey, changed) = ChangedManifest.WriteCache(Path.Combine(cacheRoot, HostedVersion.PackageName), scale.ManifestEntries, Scale.ChangedEvery);
        var keyFile = Path.Combine(folder, "public-key.txt");
        File.WriteAllText(keyFile, publicKey);
        var report = Path.Combine(folder, "list.jsonl");
        for (var run = 0; run < scale.Runs; run++)
            ProbeProcess.Run(null, "download-list", "--cache", cacheRoot, "--key-file", keyFile, "--report", report);
        var runs = ProbeReports.Read(report);
        // A run that listed another number of bundles timed the wrong work, so it stops the
        // measure before any figure is printed.
        if (runs.Any(r => r.Files != changed))
            throw new InvalidOperationException($"the download list should hold the {changed} changed bundles, not {runs.First(r => r.Files != changed).Files}");
        var ms = Stats.Median(runs.Select(r => r.Seconds)) * 1000;
        // The 1% is fixed text that matches ChangedEvery = 100, so the two must change together.
        ResultLine.Print($"download list of {ResultLine.Count(scale.ManifestEntries)} bundles, 1% changed",
            $"{ResultLine.Milliseconds(ms)} ({ResultLine.Count(changed)} to fetch; before it: cache scan " +
            $"{ResultLine.Seconds(Stats.Median(runs.Select(r => r.Steps["initialise"])))}, manifest parse and signature " +
            $"{ResultLine.Seconds(Stats.Median(runs.Select(r => r.Steps["manifest"])))} on a background task)",
            "<= 200 ms", ms <= 200);
    }
}
