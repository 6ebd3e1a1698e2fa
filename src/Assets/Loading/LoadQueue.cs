namespace Assets;

/// <summary>
/// Loads wait here until one of a limited number of slots is free; the highest priority goes
/// first, and loads of equal priority go in the order they were asked for.
/// </summary>
internal sealed class LoadQueue(int slots)
{
    private readonly PriorityQueue<AssetLoadOperation, (long Priority, long Order)> _waiting = new();
    private long _order;
    private int _busy;

    public void Enqueue(AssetLoadOperation load, uint priority) => _waiting.Enqueue(load, (-(long)priority, _order++));

    /// <summary>Starts waiting loads while slots are free; called once per frame before the operations step.</summary>
    public void Pump()
    {
        while (_busy < slots && _waiting.TryDequeue(out var load, out _))
        {
            if (load.IsDone)
            {
                continue;
            }

            _busy++;
            load.BeginRead();
        }
    }

    public void SlotFreed() => _busy--;
}
