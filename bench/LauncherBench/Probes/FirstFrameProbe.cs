using Engine;
using Engine.Desktop;
using LauncherBench.Cli;

namespace LauncherBench.Probes;

/// <summary>
/// Start-up to the first presented frame on the launcher's own stack: the runtime, the engine, the
/// window, the launch-like scene, one frame drawn and presented. It prints the same line as the bare
/// window program the moment the frame is presented, and the bench times both from process start to
/// that line. Pacing is off for this one frame, so that no wait for the next frame is counted.
/// Like the launcher, it compiles ahead what the start before it compiled (<see cref="StartupJit"/>).
/// </summary>
public static class FirstFrameProbe
{
    public static int Run(Options options)
    {
        // As the launcher does, with the profile that the bench's warm-up run left.
        StartupJit.Begin(options.Text("profile"));
        FrameSettings.TargetFrameRate = 0;
        using var window = LaunchLikeWindow.Open();
        window.Host.RunFrame();
        Console.WriteLine("first frame presented");
        Console.Out.Flush();
        return 0;
    }
}
