using Assets.Cache;
using Assets.Download;

namespace Assets;

/// <summary>
/// Downloads the bundles of the active manifest that the cache lacks. Created with its totals
/// known; <see cref="Begin"/> starts it. The callbacks are called during the manager's update:
/// progress once per frame while bytes arrive, the error callback in the update in which the
/// download fails, before it counts as done.
/// </summary>
public sealed class PackageDownloader : AssetOperation
{
    private readonly string _packageName;
    private readonly DownloadBatch? _batch;
    private readonly CancellationTokenSource _cancel = new();
    private Task? _running;
    private long _reportedBytes = -1;
    private int _reportedFiles = -1;

    internal PackageDownloader(string packageName, IReadOnlyList<DownloadItem> items, PackageCache? cache,
        Action<string>? onCommitted, int filesAtATime, int retryCount, TimeSpan stallTimeout)
    {
        _packageName = packageName;
        TotalFileCount = items.Count;
        TotalBytes = items.Sum(i => i.Bundle.Size);
        if (items.Count > 0)
            _batch = new DownloadBatch(items, cache!, filesAtATime, retryCount, stallTimeout, onCommitted);
    }

    public int TotalFileCount { get; }
    public long TotalBytes { get; }
    public int CurrentFileCount => _batch?.Counters.Files ?? 0;
    public long CurrentBytes => _batch?.Counters.Bytes ?? 0;

    public Action<DownloadProgress>? ProgressCallback { get; set; }
    public Action<DownloadError>? ErrorCallback { get; set; }

    /// <summary>Starts the download; a second call does nothing.</summary>
    public void Begin()
    {
        if (!IsStarted)
            AssetManager.StartOperation(_packageName, this);
    }

    protected override void OnStart()
    {
        if (_batch is null)
        {
            Succeed();
            return;
        }
        var token = _cancel.Token;
        _running = Task.Run(() => _batch.RunAsync(token), CancellationToken.None);
    }

    protected override void OnUpdate()
    {
        ReportProgress();
        if (_running is not { IsCompleted: true })
            return;
        if (_batch!.Failure is { } failure)
        {
            ErrorCallback?.Invoke(new DownloadError(_packageName, failure.FileName, failure.Error));
            Fail(failure.FileName.Length == 0 ? failure.Error : $"{failure.FileName}: {failure.Error}");
        }
        else if (!_running.IsCompletedSuccessfully)
            Fail(_running.Exception?.InnerException?.Message ?? "the download was aborted");
        else
            Succeed();
        _cancel.Dispose();
    }

    protected override void OnAbort() => _cancel.Cancel();

    private void ReportProgress()
    {
        var bytes = CurrentBytes;
        var files = CurrentFileCount;
        if (bytes == _reportedBytes && files == _reportedFiles)
            return;
        _reportedBytes = bytes;
        _reportedFiles = files;
        Progress = TotalBytes > 0 ? (float)((double)bytes / TotalBytes) : (float)files / TotalFileCount;
        ProgressCallback?.Invoke(new DownloadProgress(_packageName, Progress, TotalFileCount, files, TotalBytes, bytes));
    }
}
