using Assets.Cache;
using Assets.Format;
using Assets.Hosts;

namespace Assets.Download;

/// <summary>
/// Runs the downloads of a list on background tasks, at most the given number of files at a
/// time. The first file that fails for good stops the others; its failure is kept for the caller.
/// Files enter the cache unsynced and are made durable in batches; each is reported once its
/// batch is on the disk, and the batch left at the end is synced and reported however the run
/// ends, so that a stop midway loses none of them.
/// A file's URLs are asked of the remote-URL hook when its download starts, so that a list of
/// 100,000 files does not hold 200,000 URLs.
/// </summary>
internal sealed class DownloadBatch(IReadOnlyList<BundleEntry> items, IRemoteUrls urls, PackageCache cache, int filesAtATime, int retries,
    TimeSpan stallTimeout, Action<string>? onDurable = null, DownloadBounds? bounds = null, TimeProvider? time = null)
{
    private readonly DownloadBounds _bounds = bounds ?? new DownloadBounds();
    private readonly TimeProvider _time = time ?? TimeProvider.System;
    private int _next = -1;
    private DownloadFailure? _failure;

    public DownloadCounters Counters { get; } = new();

    /// <summary>Set when the batch ended because a file failed; null after success or an abort.</summary>
    public DownloadFailure? Failure => Volatile.Read(ref _failure);

    public async Task RunAsync(CancellationToken cancel)
    {
        try
        {
            cache.EnsureFolders();
            CheckDiskSpace();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _failure = new DownloadFailure("", $"cannot prepare the cache folder {cache.Folder}: {e.Message}");
            return;
        }
        if (_failure is not null)
        {
            return;
        }

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var sync = new BatchedSync(cache.SyncBundleFiles, onDurable, e => Fail(stop,
            new DownloadFailure("", $"cannot write the downloaded files to the disk in {cache.Folder}: {e.Message}")));
        var workers = new Task[Math.Clamp(filesAtATime, 1, Math.Max(1, items.Count))];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = Task.Run(() => WorkAsync(stop, sync), CancellationToken.None);
        }

        await Task.WhenAll(workers).ConfigureAwait(false);
        await sync.FlushAsync().ConfigureAwait(false);
        cancel.ThrowIfCancellationRequested();
    }

    private async Task WorkAsync(CancellationTokenSource stop, BatchedSync sync)
    {
        int index;
        while (!stop.IsCancellationRequested && (index = Interlocked.Increment(ref _next)) < items.Count)
        {
            var bundle = items[index];
            try
            {
                var item = new DownloadItem(bundle, HostPair.Of(urls, bundle.FileName));
                await new BundleFileDownload(item, cache, retries + 1, stallTimeout, _bounds, _time, Counters).RunAsync(stop.Token).ConfigureAwait(false);
                sync.Add(bundle.FileName, bundle.Size);
            }
            catch (DownloadFailedException e)
            {
                await FailAsync(stop, e.Failure).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                await FailAsync(stop, new DownloadFailure(bundle.FileName, e.Message)).ConfigureAwait(false);
            }
        }
    }

    private async Task FailAsync(CancellationTokenSource stop, DownloadFailure failure)
    {
        Interlocked.CompareExchange(ref _failure, failure, null);
        await stop.CancelAsync().ConfigureAwait(false);
    }

    /// <summary>The same from the sync, which runs outside the workers and waits for none of them.</summary>
    private void Fail(CancellationTokenSource stop, DownloadFailure failure)
    {
        Interlocked.CompareExchange(ref _failure, failure, null);
        stop.Cancel();
    }

    /// <summary>Fails the batch before the first byte when the bytes still to come do not fit on the cache's volume.</summary>
    private void CheckDiskSpace()
    {
        long needed = 0;
        foreach (var bundle in items)
        {
            var part = cache.PartPath(bundle);
            var have = File.Exists(part) ? Math.Min(new FileInfo(part).Length, bundle.Size) : 0;
            needed += bundle.Size - have;
        }
        var available = DiskSpace.AvailableBytes(cache.Folder);
        if (needed > available)
        {
            _failure = new DownloadFailure("", $"not enough disk space for the download: {needed} bytes needed, {available} bytes free in {cache.Folder}");
        }
    }
}
