using System.Diagnostics;

namespace Engine;

/// <summary>Time as the launcher reads it: seconds since start-up and the frame count.</summary>
public static class Clock
{
    private static readonly Stopwatch RealTime = Stopwatch.StartNew();
    private static Func<double>? _source;

    /// <summary>Seconds since start-up, read by callers as a single-precision value.</summary>
    public static float SecondsSinceStartup => (float)Seconds;

    public static double Seconds => _source?.Invoke() ?? RealTime.Elapsed.TotalSeconds;

    public static long FrameCount { get; private set; }

    /// <summary>Replaces the real clock (the headless host drives a manual one); null restores real time.</summary>
    public static void UseSource(Func<double>? source) => _source = source;

    internal static void BeginFrame() => FrameCount++;

    internal static void Reset()
    {
        FrameCount = 0;
        _source = null;
        RealTime.Restart();
    }
}
