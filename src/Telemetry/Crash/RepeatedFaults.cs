namespace Telemetry;

/// <summary>
/// Tells a fault seen before in this run: the same type, message and stack trace. A component step that
/// fails on every frame would otherwise write a report sixty times a second.
/// </summary>
internal sealed class RepeatedFaults
{
    private readonly object _gate = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    /// <summary>True the first time a fault of this kind and place is offered, false for each repeat.</summary>
    public bool IsFirst(Exception fault)
    {
        var signature = $"{fault.GetType().FullName}\n{fault.Message}\n{fault.StackTrace}";
        lock (_gate)
        {
            return _seen.Add(signature);
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _seen.Clear();
        }
    }
}
