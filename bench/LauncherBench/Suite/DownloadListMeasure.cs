using LauncherBench.Data;
using LauncherBench.Measure;

namespace LauncherBench.Suite;

/// <summary>The download list of a large manifest with a small share changed, each run in a fresh process (the cold case of a real launch).</summary>
public static class DownloadListMeasure
{
    public static void Run(WorkFolder work, Scale scale)
    {
        var (runs, changed, _) = RunProbes(work.Sub("download-list"), scale.ManifestEntries, scale.Runs);
        var ms = Stats.Median(runs.Select(r => r.Seconds)) * 1000;
        ResultLine.Print($"download list of {ResultLine.Count(scale.ManifestEntries)} bundles, 1% changed",
            $"{ResultLine.Milliseconds(ms)} ({ResultLine.Count(changed)} to fetch; before it: cache scan " +
            $"{ResultLine.Seconds(Stats.Median(runs.Select(r => r.Steps["initialise"])))}, manifest parse and signature " +
            $"{ResultLine.Seconds(Stats.Median(runs.Select(r => r.Steps["manifest"])))} on a background task)",
            "<= 200 ms", ms <= 200);
    }

    /// <summary>
    /// Makes the cache in the folder and runs the probe on it: one first start, which finds the
    /// cache new and lists its folder (and writes its index once the folder has settled), then the
    /// measured runs, which open it as every later start would. Returns the measured runs and the first.
    /// </summary>
    public static (List<ProbeReport> Runs, int Changed, ProbeReport First) RunProbes(string folder, int entries, int runs)
    {
        var cacheRoot = Path.Combine(folder, "cache");
        var (publicKey, changed) = ChangedManifest.WriteCache(Path.Combine(cacheRoot, HostedVersion.PackageName), entries, Scale.ChangedEvery);
        var keyFile = Path.Combine(folder, "public-key.txt");
        File.WriteAllText(keyFile, publicKey);
        var first = Path.Combine(folder, "first.jsonl");
        var report = Path.Combine(folder, "list.jsonl");
        // The cache index is written only for a folder that has been still for a second.
        Thread.Sleep(TimeSpan.FromSeconds(1.5));
        ProbeProcess.Run(null, "download-list", "--cache", cacheRoot, "--key-file", keyFile, "--report", first);
        for (var run = 0; run < runs; run++)
        {
            ProbeProcess.Run(null, "download-list", "--cache", cacheRoot, "--key-file", keyFile, "--report", report);
        }

        var measured = ProbeReports.Read(report);
        var wrong = measured.Concat(ProbeReports.Read(first)).FirstOrDefault(r => r.Files != changed);
        if (wrong is not null)
        {
            throw new InvalidOperationException($"the download list should hold the {changed} changed bundles, not {wrong.Files}");
        }

        return (measured, changed, ProbeReports.Read(first)[0]);
    }
}
