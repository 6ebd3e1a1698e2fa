using TestSupport;

namespace Telemetry.Tests;

/// <summary>A fresh world, which puts the reporters and the analytics client back in the state of a new process.</summary>
[Collection("World")]
public abstract class TelemetryTest : WorldTest
{
    /// <summary>Polls until the condition holds; background work gets generous time so a slow machine is no failure.</summary>
    protected static bool Eventually(Func<bool> condition, int seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            Thread.Sleep(20);
        }
        return true;
    }

    /// <summary>An exception with a stack trace, as a crash brings one.</summary>
    protected static Exception Thrown(string message)
    {
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    /// <summary>What a process restart does to the telemetry layer: every process-wide state starts over.</summary>
    protected static void Restart() => Engine.World.Reset();
}
