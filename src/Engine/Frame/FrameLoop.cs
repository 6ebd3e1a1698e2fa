using Engine.Routines;

namespace Engine;

/// <summary>
/// One frame of the engine, always in the same order: main-thread queue, input, clock, operations,
/// component starts and step routines, component frame steps, render. Hosts call <see cref="RunFrame"/>.
/// </summary>
public static class FrameLoop
{
    private static readonly List<(FramePhase Phase, Action Update)> Systems = [];

    /// <summary>Registers a per-frame system; dispose the result to remove it.</summary>
    public static IDisposable AddSystem(FramePhase phase, Action update)
    {
        var entry = (phase, update);
        Systems.Add(entry);
        return new Removal(() => Systems.Remove(entry));
    }

    public static void RunFrame()
    {
        MainThread.Drain();
        RunPhase(FramePhase.Input);
        Clock.BeginFrame();
        RunPhase(FramePhase.Operations);
        World.StartPending();
        RoutineScheduler.ResumeAll();
        World.RunFrameSteps();
        RunPhase(FramePhase.Render);
    }

    internal static void Reset() => Systems.Clear();

    private static void RunPhase(FramePhase phase)
    {
        foreach (var (p, update) in Systems.ToArray())
        {
            if (p == phase)
            {
                update();
            }
        }
    }

    private sealed class Removal(Action remove) : IDisposable
    {
        private Action? _remove = remove;

        public void Dispose()
        {
            _remove?.Invoke();
            _remove = null;
        }
    }
}
