namespace Engine;

/// <summary>
/// Everything loaded in the process: the root objects of the loaded scenes and the components that
/// the engine calls each frame. Touched only from the main thread.
/// </summary>
public static class World
{
    private static readonly List<SceneObject> Roots = [];
    private static readonly List<Component> Live = [];
    private static readonly List<Component> PendingStart = [];
    private static readonly List<Component> FrameSteppers = [];
    private static readonly List<Action> ResetHooks = [];
    private static bool _quitNotified;

    /// <summary>Name of the scene that new root objects join.</summary>
    public static string ActiveSceneName { get; internal set; } = "";

    public static IReadOnlyList<SceneObject> RootObjects => Roots;

    /// <summary>The first component of T among the loaded objects (active ones unless asked otherwise).</summary>
    public static T? FindComponent<T>(bool includeInactive = false) where T : class
        => FindComponents<T>(includeInactive).FirstOrDefault();

    /// <summary>All components of T among the loaded objects, in hierarchy order.</summary>
    public static List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        foreach (var root in Roots.ToArray())
        {
            found.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        }
        return found;
    }

    /// <summary>Registers a step that <see cref="Reset"/> runs, so other layers can clear their process-wide state too.</summary>
    public static void AddResetHook(Action hook)
    {
        // Static constructors register hooks, and start-up runs some of those on worker threads.
        lock (ResetHooks)
        {
            ResetHooks.Add(hook);
        }
    }

    /// <summary>Destroys everything and clears every process-wide engine state; tests start from here.</summary>
    public static void Reset()
    {
        foreach (var root in Roots.ToArray())
        {
            EngineObject.Destroy(root);
        }
        Roots.Clear();
        Live.Clear();
        PendingStart.Clear();
        FrameSteppers.Clear();
        _quitNotified = false;
        ActiveSceneName = "";
        Action[] hooks;
        lock (ResetHooks)
        {
            hooks = [.. ResetHooks];
        }
        foreach (var hook in hooks)
        {
            hook();
        }
        Routines.RoutineScheduler.Reset();
        MainThread.Reset();
        FrameLoop.Reset();
        Events.EventBus.Reset();
        AppInfo.Reset();
        Clock.Reset();
        FrameSettings.Reset();
        UnhandledFaults.Reset();
    }

    internal static void AddRoot(SceneObject obj)
    {
        if (obj.SceneName.Length == 0)
        {
            obj.SceneName = ActiveSceneName;
        }
        Roots.Add(obj);
    }

    internal static void RemoveRoot(SceneObject obj) => Roots.Remove(obj);

    internal static int RootIndex(SceneObject obj) => Roots.IndexOf(obj);

    internal static void MoveRootLast(SceneObject obj)
    {
        if (Roots.Remove(obj))
        {
            Roots.Add(obj);
        }
    }

    internal static void Track(Component c)
    {
        Live.Add(c);
        PendingStart.Add(c);
        if (c.WantsFrameStep)
        {
            FrameSteppers.Add(c);
        }
    }

    internal static void Untrack(Component c)
    {
        Live.Remove(c);
        PendingStart.Remove(c);
        FrameSteppers.Remove(c);
    }

    /// <summary>Runs the start step of components that are active and have not started yet.</summary>
    internal static void StartPending()
    {
        if (PendingStart.Count == 0)
        {
            return;
        }
        foreach (var c in PendingStart.ToArray())
        {
            if (c.IsDestroyed || c.IsStarted || !c.Owner.ActiveInHierarchy)
            {
                continue;
            }
            PendingStart.Remove(c);
            Guard(c, "start", c.RunStart);
        }
    }

    internal static void RunFrameSteps()
    {
        foreach (var c in FrameSteppers.ToArray())
        {
            if (!c.IsDestroyed && c.IsStarted && c.Owner.ActiveInHierarchy)
            {
                Guard(c, "frame", c.RunFrame);
            }
        }
    }

    /// <summary>Calls the quit step of every live component, once per process.</summary>
    internal static void NotifyQuitting()
    {
        if (_quitNotified)
        {
            return;
        }
        _quitNotified = true;
        foreach (var c in Live.ToArray())
        {
            if (!c.IsDestroyed)
            {
                Guard(c, "quit", c.RunQuit);
            }
        }
    }

    // A component's fault is its own: it is logged and reported and the frame goes on, as the rest of the world must keep running.
    private static void Guard(Component c, string step, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            UnhandledFaults.Catch(e, () => $"{c.GetType().FullName} on '{c.Name}' failed in its {step} step: {e}");
        }
    }
}
