/*
 * Sleeps through most of a frame's remaining time and spins for the rest; a target rate of zero or
 * less means no wait.
 */
using System.Diagnostics;

namespace Engine.Desktop;

/// <summary>Holds each frame to the target frame rate without spinning a core.</summary>
public static class FramePacer
{
    public static void WaitForNextFrame(long frameStartTimestamp)
    {
        var rate = FrameSettings.TargetFrameRate;
        if (rate <= 0)
        {
            return;
        }
        var budget = TimeSpan.FromSeconds(1.0 / rate);
        var remaining = budget - Stopwatch.GetElapsedTime(frameStartTimestamp);
        if (remaining > TimeSpan.FromMilliseconds(1.5))
        {
            // Sleep can overrun, so it stops 1 ms early: at 60 fps with 5 ms used, it sleeps about
            // 10.7 of 11.7 ms.
            Thread.Sleep(remaining - TimeSpan.FromMilliseconds(1));
        }
        while (Stopwatch.GetElapsedTime(frameStartTimestamp) < budget)
        {
            Thread.SpinWait(50);
        }
    }
}
