using System.Runtime.InteropServices;
using Engine;
using Engine.Desktop;
using LauncherApp;

// The launcher as its executable composes it (start-up compilation profile, read-ahead, desktop window,
// launch scene from the packaged resources, persistent data folder), in a process that holds nothing
// else, watched for the first frame it draws (--until first-frame) or the first frame that draws its
// main scene (--until main-scene). It prints the marker line once that frame is presented, and quits;
// the bench times the process from its start to that line.
//   LaunchProbe --until first-frame|main-scene --resources FOLDER --data FOLDER
string? until = null, resources = null, data = null;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--until": until = args[i + 1]; break;
        case "--resources": resources = args[i + 1]; break;
        case "--data": data = args[i + 1]; break;
        default: return Usage($"unknown option \"{args[i]}\"");
    }
}
if (args.Length % 2 != 0 || resources is null || data is null)
{
    return Usage("--until, --resources and --data each need a value");
}
var (marker, reached) = until switch
{
    "first-frame" => (LaunchProbe.Markers.FirstFrame, (Func<bool>)(() => true)),
    "main-scene" => (LaunchProbe.Markers.MainScene, () => World.ActiveSceneName == LaunchProbe.Markers.MainSceneName),
    _ => (null, null),
};
if (marker is null || reached is null)
{
    return Usage($"--until takes first-frame or main-scene, not \"{until}\"");
}
var launcher = new LauncherOptions { ResourcesFolder = resources, DataFolder = data };
StartupJit.Begin(data);
_ = LauncherStartup.Prepare(launcher);
// The window host as the executable's desktop host opens it, run frame by frame here so that the
// marker follows the frame's present (a first frame, longer than the frame budget, has no pacing wait).
WindowHost window;
try
{
    window = WindowHost.Open(new WindowOptions { Title = "FirstPackage" });
}
catch (NoDisplayException e)
{
    Console.Error.WriteLine(e.Message);
    return DesktopApp.ExitNoDisplay;
}
using (window)
{
    LauncherStartup.Start(launcher);
    // The desktop host takes interrupts before its first frame; so does the probe, at the same cost.
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => AppInfo.Quit());
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => AppInfo.Quit());
    while (!AppInfo.QuitRequested)
    {
        window.RunFrame();
        if (reached())
        {
            Console.WriteLine(marker);
            Console.Out.Flush();
            AppInfo.Quit();
        }
    }
}
return 0;

static int Usage(string problem)
{
    Console.Error.WriteLine($"error: {problem}");
    return 2;
}

namespace LaunchProbe
{
    /// <summary>The lines the probe prints, which the bench waits for.</summary>
    public static class Markers
    {
        public const string FirstFrame = "first frame presented";
        public const string MainScene = "main scene drawn";

        /// <summary>The name of the sample package's main scene, which the launch ends in.</summary>
        public const string MainSceneName = "Main";
    }
}
