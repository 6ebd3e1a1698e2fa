using System.Diagnostics;
using Engine;

namespace LauncherBench.Measure;

/// <summary>
/// Two figures per frame, taken at the start of each frame's input phase. The interval between the
/// starts of consecutive frames is what the user sees, pacing included. The frame time, the host's
/// own count from a frame's start to its present, is the frame's cost against its budget.
/// </summary>
public sealed class FrameClock : IDisposable
{
    private readonly List<double> _intervalsMs = [];
    private readonly List<double> _frameTimesMs = [];
    private readonly Func<TimeSpan>? _lastFrameTime;
    private readonly IDisposable _system;
    private long _last;

    /// <param name="lastFrameTime">The host's time of the frame that ended last; none for a host without a present.</param>
    public FrameClock(Func<TimeSpan>? lastFrameTime)
    {
        _lastFrameTime = lastFrameTime;
        _system = FrameLoop.AddSystem(FramePhase.Input, Tick);
    }

    public IReadOnlyList<double> IntervalsMs => _intervalsMs;

    public IReadOnlyList<double> FrameTimesMs => _frameTimesMs;

    private void Tick()
    {
        var now = Stopwatch.GetTimestamp();
        if (_last != 0)
        {
            _intervalsMs.Add(Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
            if (_lastFrameTime is not null)
            {
                _frameTimesMs.Add(_lastFrameTime().TotalMilliseconds);
            }
        }
        _last = now;
    }

    public void Dispose() => _system.Dispose();
}
