using Engine;

namespace Assets;

/// <summary>
/// The operations that have started and not ended, advanced in start order once per frame. An
/// operation that throws from a step is ended as failed and logged, so one fault cannot stop the others.
/// </summary>
internal sealed class OperationRunner
{
    private readonly List<AssetOperation> _running = [];

    public void Start(AssetOperation operation, string? packageName, AssetPackage? owner = null)
    {
        operation.PackageName = packageName;
        operation.Owner = owner;
        Guard(operation, operation.RunStart);
        if (operation.IsDone)
        {
            operation.SendCompletion();
        }
        else
        {
            _running.Add(operation);
        }
    }

    public void Update()
    {
        foreach (var operation in _running.ToArray())
        {
            if (!operation.IsDone)
            {
                Guard(operation, operation.Step);
            }

            if (operation.IsDone)
            {
                _running.Remove(operation);
                operation.SendCompletion();
            }
        }
    }

    /// <summary>Aborts the running work of one package (null: every running operation).</summary>
    public void AbortAll(AssetPackage? owner)
    {
        foreach (var operation in _running.ToArray())
        {
            if (owner is null || operation.Owner == owner)
            {
                Guard(operation, operation.Abort);
                _running.Remove(operation);
                operation.SendCompletion();
            }
        }
    }

    private static void Guard(AssetOperation operation, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error($"{operation.GetType().FullName} failed in a step: {e}");
            if (!operation.IsDone)
            {
                operation.FailFromRunner($"{e.GetType().Name}: {e.Message}");
            }
        }
    }
}
