namespace Assets;

/// <summary>
/// The I/O of an operation, on a background task. The operation starts it in its start step and
/// asks in its per-frame step whether it has finished, so the result is taken, and callbacks are
/// called, on the main thread inside the manager's update. A time-out and an abort cancel the task.
/// </summary>
internal sealed class BackgroundWork<T>(string what, TimeSpan? timeout = null)
{
    private readonly CancellationTokenSource _cancel = new();
    private Task<T>? _task;
    private bool _aborted;

    public void Start(Func<CancellationToken, Task<T>> work)
    {
        if (timeout is { } limit)
        {
            _cancel.CancelAfter(limit);
        }

        var token = _cancel.Token;
        _task = Task.Run(() => work(token), CancellationToken.None);
    }

    /// <summary>True once the task has ended; then exactly one of result and error holds.</summary>
    public bool TryFinish(out T? result, out string? error)
    {
        result = default;
        error = null;
        if (_task is not { IsCompleted: true } task)
        {
            return false;
        }

        if (task.IsCompletedSuccessfully)
        {
            result = task.Result;
        }
        else if (task.IsCanceled || task.Exception?.InnerException is OperationCanceledException)
        {
            error = _aborted ? $"{what} was aborted" : $"{what} timed out after {timeout?.TotalSeconds:0.###} s";
        }
        else
        {
            error = (task.Exception!.InnerException ?? task.Exception).Message;
        }

        _cancel.Dispose();
        return true;
    }

    public void Cancel()
    {
        if (_task is { IsCompleted: false })
        {
            _aborted = true;
            _cancel.Cancel();
        }
    }
}
