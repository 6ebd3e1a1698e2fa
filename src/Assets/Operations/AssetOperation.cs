using Engine;

namespace Assets;

/// <summary>
/// Base of every operation the asset manager advances: its own (initialisation, version request,
/// downloads, loads) and user-defined ones. Starting it through <see cref="AssetManager.StartOperation(AssetOperation)"/>
/// marks it processing and runs <see cref="OnStart"/> inside that call; from then on the manager calls
/// <see cref="OnUpdate"/> once per frame until the operation sets its status to succeeded or failed.
/// Everything here runs on the main thread.
/// </summary>
public abstract class AssetOperation : IWaitable
{
    private Action<AssetOperation>? _completed;
    private bool _completionSent;

    public OperationStatus Status { get; protected set; }

    /// <summary>Why the operation failed; empty otherwise.</summary>
    public string Error { get; protected set; } = "";

    /// <summary>From 0 to 1, as far as the operation can tell.</summary>
    public float Progress { get; protected set; }

    public bool IsDone => Status is OperationStatus.Succeed or OperationStatus.Failed;

    /// <summary>The package the operation was started for; null for one started with none.</summary>
    public string? PackageName { get; internal set; }

    internal bool IsStarted { get; private set; }

    /// <summary>The package whose own work this is; its destruction aborts it. User-defined operations have none.</summary>
    internal AssetPackage? Owner { get; set; }

    /// <summary>Called once when the operation has ended; a handler added after the end is called at once.</summary>
    public event Action<AssetOperation> Completed
    {
        add
        {
            if (_completionSent || IsDone)
            {
                value(this);
            }
            else
            {
                _completed += value;
            }
        }
        remove => _completed -= value;
    }

    /// <summary>The start step, called inside the call that starts the operation.</summary>
    protected abstract void OnStart();

    /// <summary>The per-frame step, called by the manager's update until the operation is done.</summary>
    protected abstract void OnUpdate();

    /// <summary>Called when the operation is aborted before it ended.</summary>
    protected virtual void OnAbort()
    {
    }

    /// <summary>Stops an operation that has not ended; it ends as failed unless its abort step ended it otherwise.</summary>
    public void Abort()
    {
        if (IsDone)
        {
            return;
        }

        OnAbort();
        if (!IsDone)
        {
            Fail("the operation was aborted");
        }
    }

    /// <summary>Ends the operation as failed with the reason.</summary>
    protected void Fail(string error)
    {
        Error = error;
        Status = OperationStatus.Failed;
    }

    /// <summary>Ends the operation as succeeded.</summary>
    protected void Succeed()
    {
        Error = "";
        Progress = 1f;
        Status = OperationStatus.Succeed;
    }

    internal void RunStart()
    {
        if (IsStarted)
        {
            throw new InvalidOperationException($"{GetType().Name} was started already");
        }

        IsStarted = true;
        Status = OperationStatus.Processing;
        OnStart();
    }

    internal void Step() => OnUpdate();

    internal void FailFromRunner(string error) => Fail(error);

    internal void SendCompletion()
    {
        if (_completionSent)
        {
            return;
        }

        _completionSent = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }
}
