using LauncherBench.Data;
using LauncherBench.Measure;

namespace LauncherBench.Suite;

/// <summary>
/// The whole manifest road of a start at 10,000, 100,000 and 1,000,000 bundles, each run a fresh
/// process: the cache scan, the signed manifest read and checked, the download list made. The
/// peak memory it takes is the process's peak resident size less what it held before the road.
/// </summary>
public static class ManifestRoadMeasure
{
    /// <summary>Goals by manifest size: the whole road's time in ms (none for the smallest), and bytes of memory per bundle.</summary>
    private const double MsPer100k = 150;
    private const double BytesPerEntry = 120;

    public static void Run(WorkFolder work, Scale scale)
    {
        foreach (var entries in scale.ManifestRoadEntries)
            RunOne(work, scale, entries);
    }

    private static void RunOne(WorkFolder work, Scale scale, int entries)
    {
        var folder = work.Sub($"manifest-road-{entries}");
        var cacheRoot = Path.Combine(folder, "cache");
        var (publicKey, changed) = ChangedManifest.WriteCache(Path.Combine(cacheRoot, HostedVersion.PackageName), entries, Scale.ChangedEvery);
        var keyFile = Path.Combine(folder, "public-key.txt");
        File.WriteAllText(keyFile, publicKey);
        var report = Path.Combine(folder, "road.jsonl");
        for (var run = 0; run < scale.Runs; run++)
            ProbeProcess.Run(null, "download-list", "--cache", cacheRoot, "--key-file", keyFile, "--report", report);
        var runs = ProbeReports.Read(report);
        if (runs.Any(r => r.Files != changed))
            throw new InvalidOperationException($"the download list should hold the {changed} changed bundles, not {runs.First(r => r.Files != changed).Files}");
        double Step(string name) => Stats.Median(runs.Select(r => r.Steps[name]));
        var total = Stats.Median(runs.Select(r => r.Steps["initialise"] + r.Steps["manifest"] + r.Seconds));
        var perEntry = Stats.Median(runs.Select(r => (double)(r.PeakRssBytes - r.StartRssBytes))) / entries;
        var msGoal = entries >= 100_000 ? MsPer100k * entries / 100_000 : (double?)null;
        var goal = (msGoal is { } ms ? $"<= {ResultLine.Seconds(ms / 1000)}, " : "") + $"<= {BytesPerEntry:0} B/bundle";
        var met = (msGoal is null || total * 1000 <= msGoal) && perEntry <= BytesPerEntry;
        ResultLine.Print($"manifest road, {ResultLine.Count(entries)} bundles",
            $"{ResultLine.Seconds(total)} (cache scan {ResultLine.Seconds(Step("initialise"))}, manifest read and signature " +
            $"{ResultLine.Seconds(Step("manifest"))} with the list on its task, hand-over {ResultLine.Seconds(Stats.Median(runs.Select(r => r.Seconds)))}); " +
            $"peak memory +{ResultLine.MiB((long)(perEntry * entries))} = {perEntry:0} B/bundle",
            goal, met);
    }
}
