using System.Globalization;
using LauncherBench.Data;
using LauncherBench.Measure;
using LauncherBench.Tools;

namespace LauncherBench.Suite;

/// <summary>
/// SHA-256 of a whole cache by the asset manager's hashing against sha256sum on the same files, from
/// a warm page cache: one core each, then the launcher's files at a time for both (sha256sum through
/// xargs -P). The launcher's figure is the hashing time its probe measures, without the runtime's start.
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
        var list = $"find {ChildProcess.Quote(bundles)} -type f -print0 | xargs -0";
        var what = $"verify {ResultLine.Count(sizes.Length)} files / {ResultLine.MiB(total)}";

        var single = Launcher(folder, bundles, scale, workers: 1);
        var sumSingle = Hyperfine.Compare(work.Path, scale.Runs, warmups: 1,
            new Hyperfine.Command("sha256sum", $"{list} sha256sum > /dev/null"))[0].Median;
        ResultLine.Print(what + ", one core",
            $"launcher {ResultLine.Seconds(single)} ({ResultLine.Rate(total, single)})  sha256sum {ResultLine.Seconds(sumSingle)} " +
            $"({ResultLine.Rate(total, sumSingle)})  speed ratio {ResultLine.Ratio(sumSingle / single)}",
            ">= 0.90x", sumSingle / single >= 0.9);

        var parallel = Launcher(folder, bundles, scale, Scale.FilesAtATime);
        var at = Scale.FilesAtATime.ToString(CultureInfo.InvariantCulture);
        var sumParallel = Hyperfine.Compare(work.Path, scale.Runs, warmups: 1,
            new Hyperfine.Command("sha256sum", $"{list} -P {at} -n 10 sha256sum > /dev/null"))[0].Median;
        ResultLine.Print(what + $", {at} at a time",
            $"launcher {ResultLine.Seconds(parallel)} ({ResultLine.Rate(total, parallel)})  sha256sum -P{at} {ResultLine.Seconds(sumParallel)} " +
            $"({ResultLine.Rate(total, sumParallel)})  speed ratio {ResultLine.Ratio(sumParallel / parallel)}");
    }

    // One warm-up run fills the page cache, as hyperfine's warm-up does for sha256sum.
    private static double Launcher(string folder, string bundles, Scale scale, int workers)
    {
        var report = Path.Combine(folder, $"launcher-{workers}.jsonl");
        for (var run = 0; run <= scale.Runs; run++)
            ProbeProcess.Run(null, "verify", "--folder", bundles, "--workers", workers.ToString(CultureInfo.InvariantCulture), "--report", report);
        return Stats.Median(ProbeReports.Read(report).Skip(1).Select(r => r.Seconds));
    }
}
