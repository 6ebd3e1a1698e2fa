using System.Diagnostics;

namespace Reliability.DownloadDriver;

/// <summary>The longest time between two frames, pacing included: how long the interface was ever unresponsive.</summary>
internal sealed class FrameWatch
{
    private long _last;

    public double LongestMilliseconds { get; private set; }

    /// <summary>Called once per frame; always true, so that it can lead a frame's condition.</summary>
    public bool Tick()
    {
        var now = Stopwatch.GetTimestamp();
        if (_last != 0)
        {
            LongestMilliseconds = Math.Max(LongestMilliseconds, Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds);
        }
        _last = now;
        return true;
    }
}
