using Engine;
using Engine.Desktop;
using LauncherApp;
using LauncherBench.Cli;

namespace LauncherBench.Probes;

/// <summary>
/// The launcher as its executable composes it (start-up compilation profile, desktop window, launch
/// scene from the packaged resources, persistent data folder), watched for the frame in which its
/// main scene is first drawn. It prints "main scene drawn" then and quits; the bench times the
/// process from its start to that line.
/// </summary>
public static class LaunchProbe
{
    public const string Marker = "main scene drawn";

    /// <summary>The name of the sample package's main scene, which the launch ends in.</summary>
    private const string MainScene = "Main";

    public static int Run(Options options)
    {
        var launcher = new LauncherOptions { ResourcesFolder = options.Text("resources"), DataFolder = options.Text("data") };
        StartupJit.Begin(launcher.DataFolder);
        return DesktopApp.Run([], "FirstPackage", _ =>
        {
            LauncherStartup.Start(launcher);
            // Render systems run in the order they were added, so this one follows the drawing of the frame.
            FrameLoop.AddSystem(FramePhase.Render, () =>
            {
                if (World.ActiveSceneName == MainScene && !AppInfo.QuitRequested)
                {
                    Console.WriteLine(Marker);
                    Console.Out.Flush();
                    AppInfo.Quit();
                }
            });
        });
    }
}
