using LauncherBench.Data;
using LauncherBench.Measure;
using LauncherBench.Tools;

namespace LauncherBench.Suite;

/// <summary>
/// Launch to the main scene with nothing to update against loopback hosts: the launcher's version
/// request, geolocation, manifest check, preload, hot-update code and start-up methods, then the
/// change to the main scene, in the real window. One warm-up launch first fills the data folder as
/// any earlier launch would (stored server group, cache, start-up compilation profile); each measured
/// launch is a fresh process on that folder.
/// </summary>
public static class LaunchMeasure
{
    public static void Run(WorkFolder work, Scale scale, LaunchHosts hosts)
    {
        var data = Path.Combine(work.Sub("launch"), "data");
        var times = new List<double>();
        for (var run = 0; run <= scale.Runs; run++)
        {
            var seconds = ChildProcess.SecondsUntilLine(ProbeProcess.Launcher,
                ["--until", "main-scene", "--resources", hosts.ResourcesFolder, "--data", data], LaunchProbe.Markers.MainScene);
            if (run > 0)
                times.Add(seconds);
        }
        var median = Stats.Median(times);
        ResultLine.Print("launch to the main scene, nothing to update",
            $"{ResultLine.Seconds(median)} (package {hosts.Version} from loopback DevHost; process start to the main scene's first frame)",
            "<= 1 s", median <= 1);
    }
}
