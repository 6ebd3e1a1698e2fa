using LauncherBench.Data;
using LauncherBench.Measure;
using LauncherBench.Tools;

namespace LauncherBench.Suite;

/// <summary>
/// Process start to the first presented frame of a 1280x720 window: the launcher (its launch scene, whose
/// launch starts against DevHost in that frame) against the bare SDL3 + Skia program, run in turn, after
/// one warm-up run of each (which also leaves the launcher's start-up compilation profile, as any
/// earlier start of it would).
/// </summary>
public static class StartupComparison
{
    public static void Run(WorkFolder work, Scale scale, LaunchHosts hosts)
    {
        var bare = Path.Combine(AppContext.BaseDirectory, "BareWindow");
        var data = work.Sub("startup-data");
        var ours = new List<double>();
        var theirs = new List<double>();
        for (var run = 0; run <= scale.Runs; run++)
        {
            var launcher = ChildProcess.SecondsUntilLine(ProbeProcess.Launcher,
                ["--until", "first-frame", "--resources", hosts.ResourcesFolder, "--data", data], LaunchProbe.Markers.FirstFrame);
            var baseline = ChildProcess.SecondsUntilLine(bare, ["1280", "720"], LaunchProbe.Markers.FirstFrame);
            if (run == 0)
            {
                continue;
            }

            ours.Add(launcher);
            theirs.Add(baseline);
        }
        var ratio = Stats.Median(ours) / Stats.Median(theirs);
        ResultLine.Print("start-up to the first presented frame",
            $"launcher {ResultLine.Seconds(Stats.Median(ours))}  bare SDL3 + Skia {ResultLine.Seconds(Stats.Median(theirs))}  ratio {ResultLine.Ratio(ratio)}",
            "<= 1.50x", ratio <= 1.5);
    }
}
