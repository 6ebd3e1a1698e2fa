using Engine.Ui;

namespace Engine.Desktop;

/// <summary>
/// Runs the engine's frames without a window. With a manual clock every frame advances time by one
/// target frame (1/60 s) however fast it runs, so tests can run a whole launch in moments; a short
/// real pause per frame lets background I/O keep up with the simulated time.
/// </summary>
public sealed class HeadlessHost : FrameHost
{
    private readonly bool _realTime;
    private double _manualSeconds;
    private UiScreen? _screen;

    /// <param name="realTime">True: real clock, frames paced to the target frame rate. False: manual clock.</param>
    public HeadlessHost(bool realTime = false)
    {
        _realTime = realTime;
        Clock.UseSource(realTime ? null : () => _manualSeconds);
    }

    /// <summary>The screen that frames draw into, once <see cref="AttachScreen"/> has made one.</summary>
    public override UiScreen? Screen => _screen;

    /// <summary>Draws the interface into a window-less screen of this size in every frame from now on.</summary>
    public UiScreen AttachScreen(int width = WindowOptions.DefaultWidth, int height = WindowOptions.DefaultHeight)
    {
        if (_screen is not null)
        {
            _screen.Resize(width, height);
            return _screen;
        }
        _screen = new UiScreen(width, height);
        _screen.DrawEachFrame();
        return _screen;
    }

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

    protected override bool BeginFrame()
    {
        if (!_realTime)
        {
            _manualSeconds += 1.0 / Math.Max(1, FrameSettings.TargetFrameRate);
        }
        return true;
    }

    protected override void EndFrame(long startTimestamp, bool advanced)
    {
        if (_realTime)
        {
            FramePacer.WaitForNextFrame(startTimestamp);
        }
        else if (PauseMillisecondsPerFrame > 0)
        {
            Thread.Sleep(PauseMillisecondsPerFrame);
        }
    }
}
