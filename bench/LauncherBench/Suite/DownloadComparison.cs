using LauncherBench.Measure;
using LauncherBench.Tools;

namespace LauncherBench.Suite;

/// <summary>
/// The launcher's downloader against aria2c on the same files from the same nginx: whole processes
/// timed by hyperfine, each run into an empty folder with no dirty pages left by the run before (sync),
/// so that one tool's write-back does not slow the other; the launcher's peak memory from its own report.
/// </summary>
public static class DownloadComparison
{
    public static void Run(WorkFolder work, Scale scale, HostedData data)
    {
        var (version, nginx, keyFile) = (data.Version, data.Nginx, data.KeyFile);
        var folder = work.Sub("download");
        var list = Path.Combine(folder, "aria2.txt");
        version.WriteAria2List(list, nginx.BaseUrl);
        var cache = Path.Combine(folder, "launcher", "cache");
        var ariaOut = Path.Combine(folder, "aria2c-out");
        var report = Path.Combine(folder, "launcher.jsonl");
        var times = Hyperfine.Compare(work.Path, scale.Runs, warmups: 1,
            new Hyperfine.Command("launcher",
                ProbeProcess.ShellLine("download", "--base-url", nginx.BaseUrl, "--cache", cache, "--key-file", keyFile,
                    "--files-at-a-time", Scale.FilesAtATime.ToString(System.Globalization.CultureInfo.InvariantCulture), "--report", report),
                $"rm -rf {ChildProcess.Quote(Path.Combine(folder, "launcher"))} && sync"),
            new Hyperfine.Command("aria2c",
                $"aria2c -j{Scale.FilesAtATime} -i {ChildProcess.Quote(list)} -d {ChildProcess.Quote(ariaOut)} --quiet=true",
                $"rm -rf {ChildProcess.Quote(ariaOut)} && sync"));
        var ours = times.Single(t => t.Name == "launcher").Median;
        var theirs = times.Single(t => t.Name == "aria2c").Median;
        var runs = ProbeReports.Read(report);
        var step = Stats.Median(runs.Select(r => r.Seconds));
        var what = $"download {ResultLine.Count(version.Bundles.Count)} files / {ResultLine.MiB(version.TotalBytes)}, {Scale.FilesAtATime} at a time";
        ResultLine.Print(what,
            $"launcher {ResultLine.Seconds(ours)} ({ResultLine.Rate(version.TotalBytes, ours)}; download step {ResultLine.Seconds(step)})  " +
            $"aria2c {ResultLine.Seconds(theirs)} ({ResultLine.Rate(version.TotalBytes, theirs)})  ratio {ResultLine.Ratio(ours / theirs)}",
            "<= 1.00x", ours / theirs <= 1.0);
        var peak = runs.Max(r => r.PeakRssBytes);
        ResultLine.Print("peak RSS of the downloading launcher process",
            $"median {ResultLine.MiB((long)Stats.Median(runs.Select(r => (double)r.PeakRssBytes)))}  max {ResultLine.MiB(peak)}",
            "<= 150 MB", peak <= 150_000_000);
    }
}
