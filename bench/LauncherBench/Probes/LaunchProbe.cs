using Engine;
using Engine.Desktop;
using LauncherApp;
using LauncherBench.Cli;

namespace LauncherBench.Probes;

/// <summary>
/// The launcher as its executable composes it (start-up compilation profile, desktop window, launch
/// scene from the packaged resources, persistent data folder), watched for the first frame it draws
/// (--until first-frame) or the first frame that draws its main scene (--until main-scene). It prints
/// the marker line then and quits; the bench times the process from its start to that line.
/// </summary>
public static class LaunchProbe
{
    public const string FirstFrameMarker = "first frame presented";
    public const string MainSceneMarker = "main scene drawn";

    /// <summary>The name of the sample package's main scene, which the launch ends in.</summary>
    private const string MainScene = "Main";

    public static int Run(Options options)
    {
        var launcher = new LauncherOptions { ResourcesFolder = options.Text("resources"), DataFolder = options.Text("data") };
        var (marker, reached) = options.Text("until") switch
        {
            "first-frame" => (FirstFrameMarker, (Func<bool>)(() => true)),
            "main-scene" => (MainSceneMarker, () => World.ActiveSceneName == MainScene),
            var other => throw new UsageException($"--until takes first-frame or main-scene, not \"{other}\""),
        };
        StartupJit.Begin(launcher.DataFolder);
        _ = LauncherStartup.Prepare(launcher);
        return DesktopApp.Run([], "FirstPackage", _ =>
        {
            LauncherStartup.Start(launcher);
            // Render systems run in the order they were added, so this one follows the drawing of the
            // frame; the present that follows takes well under a millisecond.
            FrameLoop.AddSystem(FramePhase.Render, () =>
            {
                if (reached() && !AppInfo.QuitRequested)
                {
                    Console.WriteLine(marker);
                    Console.Out.Flush();
                    AppInfo.Quit();
                }
            });
        });
    }
}
