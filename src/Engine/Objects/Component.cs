using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls its steps at fixed moments:
/// creation (when added, or when its scene loads, after stored field values are applied; deferred
/// while the object is inactive), start (before its first frame while active), a per-frame step
/// (only for types that override it), destruction and application quit.
/// </summary>
public abstract class Component : EngineObject
{
    private static readonly Dictionary<Type, bool> HasFrameStep = [];
    private readonly List<StepRoutine> _routines = [];
    private SceneObject? _owner;

    /// <summary>The object that carries this component.</summary>
    public SceneObject Owner
    {
        get => _owner ?? throw new InvalidOperationException($"Component '{GetType().FullName}' is not attached to an object.");
        internal set => _owner = value;
    }

    /// <summary>A component shares its object's name.</summary>
    public override string Name
    {
        get => _owner?.Name ?? "";
        set => Owner.Name = value;
    }

    internal bool IsCreated { get; private set; }

    internal bool IsStarted { get; private set; }

    internal bool WantsFrameStep
    {
        get
        {
            var type = GetType();
            lock (HasFrameStep)
            {
                if (!HasFrameStep.TryGetValue(type, out var has))
                {
                    var method = type.GetMethod(nameof(OnFrame), BindingFlags.Instance | BindingFlags.NonPublic);
                    has = method is not null && method.DeclaringType != typeof(Component);
                    HasFrameStep[type] = has;
                }
                return has;
            }
        }
    }

    /// <summary>Starts a step routine on this component; its first step runs inside this call.</summary>
    public StepRoutine StartRoutine(IEnumerator steps)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var routine = new StepRoutine(steps, this);
        _routines.Add(routine);
        routine.Begin();
        return routine;
    }

    /// <summary>Ends every routine running on this component, running their cleanup.</summary>
    public void StopAllRoutines()
    {
        foreach (var r in _routines.ToArray())
        {
            r.Dispose();
        }
        _routines.Clear();
    }

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnStarted()
    {
    }

    /// <summary>Per-frame step; the engine calls it only on types that override it.</summary>
    protected virtual void OnFrame()
    {
    }

    protected virtual void OnDestroying()
    {
    }

    protected virtual void OnQuitting()
    {
    }

    /// <summary>Lets a component copy non-public state when its object is cloned; public fields are copied already.</summary>
    protected internal virtual void CopyStateFrom(Component source, Func<EngineObject?, EngineObject?> remap)
    {
    }

    internal void RoutineEnded(StepRoutine routine) => _routines.Remove(routine);

    internal void RunCreation()
    {
        IsCreated = true;
        World.Track(this);
        OnCreated();
    }

    internal void RunStart()
    {
        IsStarted = true;
        OnStarted();
    }

    internal void RunFrame() => OnFrame();

    internal void RunQuit() => OnQuitting();

    private protected override void DestroyNow()
    {
        MarkDestroyed();
        StopAllRoutines();
        try
        {
            if (IsCreated)
            {
                OnDestroying();
            }
        }
        finally
        {
            _owner?.RemoveComponent(this);
            World.Untrack(this);
        }
    }
}
