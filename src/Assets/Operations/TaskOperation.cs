namespace Assets;

/// <summary>An operation that is one piece of background work and a main-thread step that takes its result.</summary>
internal sealed class TaskOperation<T>(string what, TimeSpan? timeout, Func<CancellationToken, Task<T>> work, Action<T> onResult)
    : AssetOperation
{
    private readonly BackgroundWork<T> _work = new(what, timeout);

    protected override void OnStart() => _work.Start(work);

    protected override void OnUpdate()
    {
        if (!_work.TryFinish(out var result, out var error))
        {
            return;
        }

        if (error is not null)
        {
            Fail(error);
            return;
        }
        onResult(result!);
        Succeed();
    }

    protected override void OnAbort() => _work.Cancel();
}

/// <summary>An operation that fails at its start, for requests that cannot begin (such as an uninitialised package).</summary>
internal sealed class RefusedOperation(string error) : AssetOperation
{
    protected override void OnStart() => Fail(error);

    protected override void OnUpdate()
    {
    }
}
