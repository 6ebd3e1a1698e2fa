using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine.Ui;

namespace Engine.Desktop;

/// <summary>
/// Runs the engine's frames on the calling thread, the main thread: one frame, a number of them, until
/// a condition holds, or until the application quits. Once quitting was asked for, components get their
/// quit step (once per process) and no further frame runs. The two kinds differ in what surrounds the
/// engine's frame: <see cref="WindowHost"/> (input, presenting, a real clock) and
/// <see cref="HeadlessHost"/> (no window; a manual clock in tests).
/// </summary>
public abstract class FrameHost
{
    /// <summary>The screen that frames draw into; null while the host draws nothing.</summary>
    public abstract UiScreen? Screen { get; }

    /// <summary>Runs one frame. A quit asked inside it still gives components their quit step.</summary>
    public void RunFrame()
    {
        var start = Stopwatch.GetTimestamp();
        var advanced = BeginFrame();
        if (advanced)
        {
            FrameLoop.RunFrame();
        }
        if (AppInfo.QuitRequested)
        {
            World.NotifyQuitting();
        }
        EndFrame(start, advanced);
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !QuitHandled(); i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/> or the app quit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            if (QuitHandled())
            {
                return false;
            }
            RunFrame();
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until the application quits, taking the screenshot and ending after the frame
    /// count that the command line asks for.
    /// </summary>
    public void RunUntilQuit(WindowOptions options)
    {
        // An interrupt or a termination request ends the run as closing the window does, so components
        // get their quit step; a second one, while the first is still being handled, ends the process at once.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, AskToQuit);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskToQuit);
        var frame = 0;
        while (!QuitHandled())
        {
            RunFrame();
            frame++;
            if (options.ScreenshotPath is { } path && frame == options.ScreenshotFrame)
            {
                SaveScreenshot(path);
                Log.Info($"Screenshot of frame {frame} ({Screen!.Width}x{Screen.Height}) written to {Path.GetFullPath(path)}");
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
    }

    /// <summary>Writes the last drawn frame to a PNG file.</summary>
    public void SaveScreenshot(string path)
        => (Screen ?? throw new InvalidOperationException("The host draws nothing until it has a screen (headless: AttachScreen).")).SavePng(path);

    /// <summary>What comes before the engine's frame; false holds the frame, so that only <see cref="EndFrame"/> runs.</summary>
    protected abstract bool BeginFrame();

    /// <summary>What comes after the engine's frame (or the held one), with pacing from the frame's start.</summary>
    protected abstract void EndFrame(long startTimestamp, bool advanced);

    // A quit asked between frames (a signal, a test) gets its quit step here, before any further frame.
    private static bool QuitHandled()
    {
        if (!AppInfo.QuitRequested)
        {
            return false;
        }
        World.NotifyQuitting();
        return true;
    }

    private static void AskToQuit(PosixSignalContext context)
    {
        context.Cancel = !AppInfo.QuitRequested;
        AppInfo.Quit();
    }
}
