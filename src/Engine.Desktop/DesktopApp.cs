using System.Runtime.InteropServices;
using Engine.Ui;

namespace Engine.Desktop;

/// <summary>
/// Runs an application on the desktop: reads the host's command-line options (<see cref="WindowOptions.Usage"/>),
/// opens the window, or draws headless with --headless, lets the application load its scene, and runs frames
/// until it quits. A screenshot can be asked for on the command line. Returns the process exit code.
/// </summary>
public static class DesktopApp
{
    public const int ExitOk = 0;
    public const int ExitStartFailed = 1;
    public const int ExitUsage = 64;
    public const int ExitNoDisplay = 69;

    /// <param name="start">Loads the application once the screen exists; it receives the arguments the host did not take.</param>
    public static int Run(string[] args, string title, Action<IReadOnlyList<string>> start)
    {
        WindowOptions options;
        List<string> rest;
        try
        {
            options = WindowOptions.Parse(args, out rest) with { Title = title };
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitUsage;
        }
        if (options.Headless)
        {
            var host = new HeadlessHost(realTime: true);
            var screen = host.AttachScreen(options.Width, options.Height);
            if (!TryStart(start, rest))
            {
                return ExitStartFailed;
            }
            RunLoop(options, screen, () => host.RunFrames(1), path => host.SaveScreenshot(path));
            return ExitOk;
        }
        WindowHost window;
        try
        {
            window = WindowHost.Open(options);
        }
        catch (NoDisplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return ExitNoDisplay;
        }
        using (window)
        {
            if (!TryStart(start, rest))
            {
                return ExitStartFailed;
            }
            RunLoop(options, window.Screen, window.RunFrame, window.Screen.SavePng);
        }
        return ExitOk;
    }

    // A scene or resource that cannot be read ends the run with its own message, not a stack dump.
    private static bool TryStart(Action<IReadOnlyList<string>> start, IReadOnlyList<string> rest)
    {
        try
        {
            start(rest);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Scenes.SceneLoadException)
        {
            Console.Error.WriteLine($"could not start: {e.Message}");
            return false;
        }
    }

    private static void RunLoop(WindowOptions options, UiScreen screen, Action runFrame, Action<string> saveScreenshot)
    {
        // An interrupt or a termination request ends the run as closing the window does, so components
        // get their quit step; a second one, while the first is still being handled, ends the process at once.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, AskToQuit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskToQuit);
        var frame = 0;
        while (!AppInfo.QuitRequested)
        {
            runFrame();
            frame++;
            if (options.ScreenshotPath is { } path && frame == options.ScreenshotFrame)
            {
                saveScreenshot(path);
                Log.Info($"Screenshot of frame {frame} ({screen.Width}x{screen.Height}) written to {Path.GetFullPath(path)}");
                if (options.QuitAfterScreenshot)
                {
                    AppInfo.Quit();
                }
            }
            if (options.MaxFrames > 0 && frame >= options.MaxFrames)
            {
                AppInfo.Quit();
            }
        }
        // A quit asked here, after a frame, still gives components their quit step (once per process).
        World.NotifyQuitting();
    }

    private static void AskToQuit(PosixSignalContext context)
    {
        context.Cancel = !AppInfo.QuitRequested;
        AppInfo.Quit();
    }
}
