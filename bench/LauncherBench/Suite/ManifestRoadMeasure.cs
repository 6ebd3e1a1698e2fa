using LauncherBench.Measure;

namespace LauncherBench.Suite;

/// <summary>
/// The whole manifest road of a start at 10,000, 100,000 and 1,000,000 bundles, each run a fresh
/// process: the cache scan, the signed manifest read and checked, the download list made. The
/// peak memory it takes is the process's peak resident size less what it held before the road.
/// </summary>
public static class ManifestRoadMeasure
{
    /// <summary>The goals: the whole road's time per 100,000 bundles (none below that size), and memory per bundle.</summary>
    private const double MsPer100k = 150;
    private const double BytesPerEntry = 120;

    public static void Run(WorkFolder work, Scale scale)
    {
        foreach (var entries in scale.ManifestRoadEntries)
        {
            RunOne(work, scale, entries);
        }
    }

    private static void RunOne(WorkFolder work, Scale scale, int entries)
    {
        var (runs, _, first) = DownloadListMeasure.RunProbes(work.Sub($"manifest-road-{entries}"), entries, scale.Runs);
        double Median(Func<ProbeReport, double> of) => Stats.Median(runs.Select(of));
        var total = Median(r => r.Steps["initialise"] + r.Steps["manifest"] + r.Seconds);
        var perEntry = Median(r => r.PeakRssBytes - r.StartRssBytes) / entries;
        var msGoal = entries >= 100_000 ? MsPer100k * entries / 100_000 : (double?)null;
        var goal = (msGoal is { } ms ? $"<= {ResultLine.Seconds(ms / 1000)}, " : "") + $"<= {BytesPerEntry:0} B/bundle";
        var met = (msGoal is null || total * 1000 <= msGoal) && perEntry <= BytesPerEntry;
        ResultLine.Print($"manifest road, {ResultLine.Count(entries)} bundles",
            $"{ResultLine.Seconds(total)} (cache scan {ResultLine.Seconds(Median(r => r.Steps["initialise"]))}, manifest read and signature " +
            $"{ResultLine.Seconds(Median(r => r.Steps["manifest"]))} with the list on its task, hand-over {ResultLine.Seconds(Median(r => r.Seconds))}); " +
            $"peak memory +{ResultLine.MiB((long)(perEntry * entries))} = {perEntry:0} B/bundle; first start on a new cache: cache scan " +
            $"{ResultLine.Seconds(first.Steps["initialise"])}",
            goal, met);
    }
}
