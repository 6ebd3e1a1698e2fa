namespace Assets.Cache;

/// <summary>
/// Makes the files that downloads rename into the cache durable in batches: one sync per batch of
/// files or bytes, run off the download workers, after which the batch's names are handed on. A
/// sync per file from every worker would serialise the workers on the file system's journal; one
/// per batch costs the same durability once for many files. Files that arrive while a sync runs
/// join the next batch, so batches grow when the disk is the slower side.
/// </summary>
internal sealed class BatchedSync(Action<IReadOnlyList<string>> sync, Action<string>? onDurable, Action<Exception> onFailure,
    int filesPerBatch = BatchedSync.FilesPerBatch, long bytesPerBatch = BatchedSync.BytesPerBatch)
{
    public const int FilesPerBatch = 64;
    public const long BytesPerBatch = 64L << 20;

    private readonly Lock _gate = new();
    private List<string> _pending = [];
    private long _pendingBytes;
    private bool _syncing;
    private Task _running = Task.CompletedTask;

    /// <summary>Takes a file that has just been renamed into the cache; starts a sync when a batch is full and none runs.</summary>
    public void Add(string fileName, long bytes)
    {
        lock (_gate)
        {
            _pending.Add(fileName);
            _pendingBytes += bytes;
            if (_syncing || !BatchFull())
            {
                return;
            }

            _syncing = true;
            _running = Task.Run(SyncFullBatches);
        }
    }

    /// <summary>Syncs whatever is left once the running sync is done; call it when no more files are added.</summary>
    public async Task FlushAsync()
    {
        Task running;
        lock (_gate)
        {
            running = _running;
        }

        await running.ConfigureAwait(false);
        List<string> rest;
        lock (_gate)
        {
            rest = TakePending();
        }

        if (rest.Count > 0)
        {
            SyncBatch(rest);
        }
    }

    private void SyncFullBatches()
    {
        while (true)
        {
            List<string> batch;
            lock (_gate)
            {
                if (!BatchFull())
                {
                    _syncing = false;
                    return;
                }
                batch = TakePending();
            }
            SyncBatch(batch);
        }
    }

    private void SyncBatch(List<string> batch)
    {
        try
        {
            sync(batch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The batch's files stay where they are, but are not recorded as durable.
            onFailure(e);
            return;
        }
        if (onDurable is null)
        {
            return;
        }

        foreach (var name in batch)
        {
            onDurable(name);
        }
    }

    private bool BatchFull() => _pending.Count >= filesPerBatch || _pendingBytes >= bytesPerBatch;

    private List<string> TakePending()
    {
        var taken = _pending;
        _pending = [];
        _pendingBytes = 0;
        return taken;
    }
}
