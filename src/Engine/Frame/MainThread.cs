using System.Collections.Concurrent;

namespace Engine;

/// <summary>The hand-over point from background threads: posted work runs on the main thread at the start of the next frame.</summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public static void Post(Action work) => Queue.Enqueue(work);

    internal static void Drain()
    {
        // Only what was queued before the drain began runs now; work posted meanwhile waits for the next frame.
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                UnhandledFaults.Catch(e, () => $"Main-thread work failed: {e}");
            }
        }
    }

    internal static void Reset() => Queue.Clear();
}
