using System.Diagnostics;
using Engine.Ui;

namespace Engine.Desktop;

/// <summary>
/// Runs the engine's frames without a window. With a manual clock every frame advances time by one
/// target frame (1/60 s) however fast it runs, so tests can run a whole launch in moments; a short
/// real pause per frame lets background I/O keep up with the simulated time.
/// </summary>
public sealed class HeadlessHost
{
    private readonly bool _realTime;
    private double _manualSeconds;

    /// <param name="realTime">True: real clock, frames paced to the target frame rate. False: manual clock.</param>
    public HeadlessHost(bool realTime = false)
    {
        _realTime = realTime;
        MainThread.Claim();
        Clock.UseSource(realTime ? null : () => _manualSeconds);
    }

    /// <summary>The screen that frames draw into, once <see cref="AttachScreen"/> has made one.</summary>
    public UiScreen? Screen { get; private set; }

    /// <summary>Draws the interface into a window-less screen of this size in every frame from now on.</summary>
    public UiScreen AttachScreen(int width = WindowOptions.DefaultWidth, int height = WindowOptions.DefaultHeight)
    {
        if (Screen is not null)
        {
            Screen.Resize(width, height);
            return Screen;
        }
        Screen = new UiScreen(width, height);
        Screen.DrawEachFrame();
        return Screen;
    }

    /// <summary>Writes the last drawn frame to a PNG file.</summary>
    public void SaveScreenshot(string path)
        => (Screen ?? throw new InvalidOperationException("The headless host draws nothing until AttachScreen is called.")).SavePng(path);

    /// <summary>Real milliseconds each manual-clock frame pauses, so I/O results arrive within a few simulated frames.</summary>
    public int PauseMillisecondsPerFrame { get; set; } = 1;

    /// <summary>Moves the manual clock forward without running a frame.</summary>
    public void AdvanceSeconds(double seconds)
    {
        if (_realTime)
        {
            throw new InvalidOperationException("A real-time host cannot move its clock.");
        }
        _manualSeconds += seconds;
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count && !QuitHandled(); i++)
        {
            RunOneFrame();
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
            RunOneFrame();
        }
        return condition();
    }

    /// <summary>Runs until the application quits (real-time hosts: the headless application mode).</summary>
    public void RunUntilQuit()
    {
        while (!QuitHandled())
        {
            RunOneFrame();
        }
    }

    // Once quitting was asked for, components get their quit step and no further frame runs.
    private static bool QuitHandled()
    {
        if (!AppInfo.QuitRequested)
        {
            return false;
        }
        World.NotifyQuitting();
        return true;
    }

    private void RunOneFrame()
    {
        var start = Stopwatch.GetTimestamp();
        if (!_realTime)
        {
            _manualSeconds += 1.0 / Math.Max(1, FrameSettings.TargetFrameRate);
        }
        FrameLoop.RunFrame();
        if (_realTime)
        {
            FramePacer.WaitForNextFrame(start);
        }
        else if (PauseMillisecondsPerFrame > 0)
        {
            Thread.Sleep(PauseMillisecondsPerFrame);
        }
    }
}
