using System.Globalization;
using LauncherBench.Measure;

namespace LauncherBench.Suite;

/// <summary>
/// Frame times of the real window, with the launcher's loading panel following the download, while the
/// downloader fetches the whole version from nginx: every frame of every run pooled. The goal is on
/// the frame time (start to present, the frame's cost); the intervals between frames, which add the
/// pacer's wait and the scheduler's lateness in waking it, are printed beside it.
/// </summary>
public static class FramesDuringDownload
{
    public static void Run(WorkFolder work, Scale scale, HostedData data)
    {
        var folder = work.Sub("frames");
        var report = Path.Combine(folder, "frames.jsonl");
        for (var run = 0; run < scale.Runs; run++)
        {
            var cache = Path.Combine(folder, $"run-{run}", "cache");
            ProbeProcess.Run(null, "download", "--window", "--base-url", data.Nginx.BaseUrl, "--cache", cache, "--key-file", data.KeyFile,
                "--files-at-a-time", Scale.FilesAtATime.ToString(CultureInfo.InvariantCulture), "--report", report);
            Directory.Delete(Path.Combine(folder, $"run-{run}"), recursive: true);
        }
        var runs = ProbeReports.Read(report);
        var frames = runs.SelectMany(r => r.FrameTimesMs).ToArray();
        var intervals = runs.SelectMany(r => r.FrameIntervalsMs).ToArray();
        var p99 = Stats.Percentile(frames, 99);
        var max = frames.Max();
        ResultLine.Print("frame times in the window while downloading",
            $"p50 {Ms(frames, 50)}  p99 {ResultLine.FrameMilliseconds(p99)}  max {ResultLine.FrameMilliseconds(max)}  " +
            $"({ResultLine.Count(frames.Length)} frames, start to present; download {ResultLine.Seconds(Stats.Median(runs.Select(r => r.Seconds)))})",
            "p99 <= 16.7 ms, max <= 33 ms", p99 <= 16.7 && max <= 33);
        ResultLine.Print("frame intervals in the window while downloading",
            $"p50 {Ms(intervals, 50)}  p99 {Ms(intervals, 99)}  max {ResultLine.FrameMilliseconds(intervals.Max())}  (paced to 60 a second: 16.67 ms)");
    }

    private static string Ms(double[] values, double percentile) => ResultLine.FrameMilliseconds(Stats.Percentile(values, percentile));
}
