using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Faults that reached the frame loop: a step routine, a component step or main-thread work that threw.
/// The engine logs each one and goes on with the frame, so nothing reaches the process's unhandled-exception
/// event; to the application they are the uncaught exceptions all the same, and crash reporters listen
/// here beside that event. A fault that an enclosing routine throws again (the same exception object)
/// was already logged and reported and is neither logged nor raised a second time.
/// </summary>
public static class UnhandledFaults
{
    private static readonly ConditionalWeakTable<Exception, object> Reported = new();
    private static readonly object Seen = new();

    /// <summary>Raised on the main thread, once per fault, right after the fault's log line.</summary>
    public static event Action<Exception>? Raised;

    /// <summary>Logs the fault with its line and raises it, unless this very fault was caught before.</summary>
    internal static void Catch(Exception fault, Func<string> logLine)
    {
        if (!Reported.TryAdd(fault, Seen))
        {
            return;
        }
        Log.Error(logLine());
        foreach (var listener in Raised?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action<Exception>)listener)(fault);
            }
            catch (Exception e)
            {
                // A listener's own failure must not end the frame; it is logged, not reported again.
                Log.Error($"A listener of unhandled faults failed: {e}");
            }
        }
    }

    internal static void Reset()
    {
        Raised = null;
        Reported.Clear();
    }
}
