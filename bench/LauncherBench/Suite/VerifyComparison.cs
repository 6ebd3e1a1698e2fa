using System.Globalization;
using LauncherBench.Data;
using LauncherBench.Measure;
using LauncherBench.Tools;

namespace LauncherBench.Suite;

/// <summary>
/// SHA-256 of a whole cache by the asset manager's hashing against openssl dgst on the same files:
/// one core each, then the launcher's files at a time for both (openssl through xargs -P); from a warm
/// page cache, and cold, with every file evicted from the page cache before each run. The launcher's
/// figure is the hashing time its probe measures, without the runtime's start.
/// </summary>
public static class VerifyComparison
{
    public static void Run(WorkFolder work, Scale scale)
    {
        var folder = work.Sub("verify");
        var bundles = Path.Combine(folder, "bundles");
        var sizes = SizeMix.Plan(scale.VerifyFiles, scale.VerifyBytes, scale.VerifyBigFiles, scale.BigFileBytes, seed: 2);
        BundleFiles.Write(bundles, sizes, seed: 200_000);
        var total = sizes.Sum();
        var files = $"find {ChildProcess.Quote(bundles)} -type f -print0";
        // dd with no blocks to copy and nocache drops the whole file from the page cache.
        var evict = $"{files} | xargs -0 -I{{}} -P {Scale.FilesAtATime} dd iflag=nocache count=0 status=none if={{}}";
        var at = Scale.FilesAtATime.ToString(CultureInfo.InvariantCulture);
        var what = $"verify {ResultLine.Count(sizes.Length)} files / {ResultLine.MiB(total)}";
        foreach (var cold in new[] { false, true })
        {
            var state = cold ? "cold" : "warm";
            var prepare = cold ? evict : null;
            var single = Launcher(folder, bundles, scale, 1, prepare);
            var openssl = Hyperfine.Compare(work.Path, scale.Runs, warmups: 1,
                new Hyperfine.Command("openssl", $"{files} | xargs -0 openssl dgst -sha256 > /dev/null", prepare))[0].Median;
            Print($"{what}, one core, {state}", single, "openssl dgst -sha256", openssl, total, cold ? null : (">= 1.00x", r => r >= 1.0));

            var parallel = Launcher(folder, bundles, scale, Scale.FilesAtATime, prepare);
            var opensslParallel = Hyperfine.Compare(work.Path, scale.Runs, warmups: 1,
                new Hyperfine.Command("openssl", $"{files} | xargs -0 -P {at} -n 10 openssl dgst -sha256 > /dev/null", prepare))[0].Median;
            Print($"{what}, {at} at a time, {state}", parallel, $"xargs -P {at} openssl", opensslParallel, total, cold ? null : ("> 1.00x", r => r > 1.0));
        }
    }

    /// <summary>The ratio is speed: the peer's time over the launcher's. Cold reads have no goal: the disk sets their pace.</summary>
    private static void Print(string what, double ours, string peer, double theirs, long total, (string Text, Func<double, bool> Met)? goal)
    {
        var ratio = theirs / ours;
        ResultLine.Print(what,
            $"launcher {ResultLine.Seconds(ours)} ({ResultLine.Rate(total, ours)})  {peer} {ResultLine.Seconds(theirs)} " +
            $"({ResultLine.Rate(total, theirs)})  speed ratio {ResultLine.Ratio(ratio)}",
            goal?.Text ?? "none", goal?.Met(ratio));
    }

    // The first run is a warm-up, as hyperfine's is for the peer: warm, it fills the page cache.
    private static double Launcher(string folder, string bundles, Scale scale, int workers, string? prepare)
    {
        var report = Path.Combine(folder, $"launcher-{workers}-{(prepare is null ? "warm" : "cold")}.jsonl");
        for (var run = 0; run <= scale.Runs; run++)
        {
            if (prepare is not null)
            {
                ChildProcess.Run("sh", ["-c", prepare]);
            }

            ProbeProcess.Run(null, "verify", "--folder", bundles, "--workers", workers.ToString(CultureInfo.InvariantCulture), "--report", report);
        }
        return Stats.Median(ProbeReports.Read(report).Skip(1).Select(r => r.Seconds));
    }
}
