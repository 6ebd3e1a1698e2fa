using System.Globalization;
using LauncherBench.Data;
using LauncherBench.Measure;
using LauncherBench.Probes;
using LauncherBench.Tools;

namespace LauncherBench.Suite;

/// <summary>
/// The launcher's downloader against the peer tools on the same files from the same nginx: whole
/// processes timed by hyperfine, each run into an empty folder with no dirty pages left by the run
/// before (sync), so that one tool's write-back does not slow the other. The launcher makes its files
/// durable itself; the peers are followed by one sync. Two sets: the package's size mix, and many
/// small files, where the cost per file shows; the launcher's peak memory from its own report.
/// </summary>
public static class DownloadComparison
{
    private const double GoalOfBest = 0.9;
    private const double GoalMsPerSmallFile = 0.15;

    public static void Run(WorkFolder work, Scale scale, HostedData data)
    {
        var version = data.Version;
        var (ours, step, runs, peers) = Measure(work.Sub("download"), work, scale, version, data.Nginx.BaseUrl, data.KeyFile, withDefaultAria2: true);
        var wget2 = peers[PeerDownloads.Wget2];
        var what = $"download {ResultLine.Count(version.Bundles.Count)} files / {ResultLine.MiB(version.TotalBytes)}, {Scale.FilesAtATime} at a time";
        ResultLine.Print(what,
            $"launcher {ResultLine.Seconds(ours)} ({ResultLine.Rate(version.TotalBytes, ours)}; download step {ResultLine.Seconds(step)}, " +
            $"{ResultLine.Seconds(BeforeStep(runs))} from the start to it)  " +
            $"{PeerDownloads.Wget2} {ResultLine.Seconds(wget2)}  ratio {ResultLine.Ratio(ours / wget2)}",
            $"<= {ResultLine.Ratio(GoalOfBest)} of wget2 + sync", ours / wget2 <= GoalOfBest);
        PrintPeers(peers, ours, p => ResultLine.Rate(version.TotalBytes, p));
        var peak = runs.Max(r => r.PeakRssBytes);
        ResultLine.Print("peak RSS of the downloading launcher process",
            $"median {ResultLine.MiB((long)Stats.Median(runs.Select(r => (double)r.PeakRssBytes)))}  max {ResultLine.MiB(peak)}",
            "<= 150 MB", peak <= 150_000_000);

        var small = data.SmallFiles;
        var (smallOurs, smallStep, smallRuns, smallPeers) = Measure(work.Sub("download-small"), work, scale, small, data.SmallFilesUrl, data.SmallFilesKeyFile, withDefaultAria2: false);
        var files = small.Bundles.Count;
        double PerFile(double seconds) => seconds * 1000 / files;
        ResultLine.Print($"download {ResultLine.Count(files)} files of {ResultLine.KiB(small.Bundles[0].Size)}, {Scale.FilesAtATime} at a time",
            $"launcher {ResultLine.Milliseconds(PerFile(smallStep))} per file in the download step, {ResultLine.Milliseconds(PerFile(smallOurs))} " +
            $"per file whole process ({ResultLine.Seconds(smallOurs)}, {ResultLine.Seconds(BeforeStep(smallRuns))} before the download step)  {PeerDownloads.Curl} {ResultLine.Milliseconds(PerFile(smallPeers[PeerDownloads.Curl]))} per file",
            $"<= {ResultLine.Milliseconds(GoalMsPerSmallFile)} per file", PerFile(smallStep) <= GoalMsPerSmallFile);
        PrintPeers(smallPeers, smallOurs, p => ResultLine.Milliseconds(PerFile(p)) + " per file");
    }

    /// <summary>The time the probe took from its process's start to the download's: runtime, manager, version and manifest.</summary>
    private static double BeforeStep(List<ProbeReport> runs) => Stats.Median(runs.Select(r => r.Steps[DownloadProbe.StartToDownload]));

    private static void PrintPeers(Dictionary<string, double> peers, double ours, Func<double, string> figure)
    {
        foreach (var (name, seconds) in peers)
        {
            ResultLine.Print("  beside: " + name, $"{ResultLine.Seconds(seconds)} ({figure(seconds)})  launcher / it {ResultLine.Ratio(ours / seconds)}");
        }
    }

    private static (double Ours, double Step, List<ProbeReport> Runs, Dictionary<string, double> Peers) Measure(
        string folder, WorkFolder work, Scale scale, HostedVersion version, string baseUrl, string keyFile, bool withDefaultAria2)
    {
        var cache = Path.Combine(folder, "launcher", "cache");
        var report = Path.Combine(folder, "launcher.jsonl");
        var launcher = new Hyperfine.Command("launcher",
            ProbeProcess.ShellLine("download", "--base-url", baseUrl, "--cache", cache, "--key-file", keyFile,
                "--files-at-a-time", Scale.FilesAtATime.ToString(CultureInfo.InvariantCulture), "--report", report),
            $"rm -rf {ChildProcess.Quote(Path.Combine(folder, "launcher"))} && sync");
        var times = Hyperfine.Compare(work.Path, scale.Runs, warmups: 1, [launcher, .. PeerDownloads.Commands(version, baseUrl, folder, withDefaultAria2)]);
        var runs = ProbeReports.Read(report);
        return (times.Single(t => t.Name == "launcher").Median, Stats.Median(runs.Select(r => r.Seconds)), runs,
            times.Where(t => t.Name != "launcher").ToDictionary(t => t.Name, t => t.Median));
    }
}
