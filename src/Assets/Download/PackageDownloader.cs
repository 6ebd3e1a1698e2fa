using Assets.Cache;
using Assets.Download;

namespace Assets;

/// <summary>
/// Downloads the bundles of the active manifest that the cache lacks. Created with its totals
/// known; <see cref="Begin"/> starts it. The callbacks are called during the manager's update:
/// progress once per frame while bytes arrive, the error callback in the update in which the
/// download fails, before its completion handlers and before any waiting routine resumes.
/// </summary>
public sealed class PackageDownloader : AssetOperation
{
    private readonly AssetPackage _package;
    private readonly DownloadBatch? _batch;
    private readonly CancellationTokenSource _cancel = new();
    private Task? _running;
    private long _reportedBytes = -1;
    private int _reportedFiles = -1;

    /// <summary>A downloader with nothing to fetch.</summary>
    internal PackageDownloader(AssetPackage package) => _package = package;

    internal PackageDownloader(AssetPackage package, ManifestBundles bundles, IRemoteUrls urls, PackageCache cache,
        Action<string> onDurable, int filesAtATime, int retryCount, TimeSpan stallTimeout, DownloadBounds bounds)
    {
        _package = package;
        TotalFileCount = bundles.Count;
        TotalBytes = bundles.TotalBytes;
        if (bundles.Count > 0)
        {
            _batch = new DownloadBatch(bundles, urls, cache, filesAtATime, retryCount, stallTimeout, onDurable, bounds);
        }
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
        {
            _package.Start(this);
        }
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
        var finished = _running is { IsCompleted: true };
        ReportProgress();
        if (!finished)
        {
            return;
        }

        _cancel.Dispose();
        if (_batch!.Failure is { } failure)
        {
            // Failed first, so that whatever the error callback sets off (such as destroying the
            // package for an offline restart) finds this download already ended.
            Fail(failure.FileName.Length == 0 ? failure.Error : $"{failure.FileName}: {failure.Error}");
            ErrorCallback?.Invoke(new DownloadError(_package.PackageName, failure.FileName, failure.Error));
        }
        else if (!_running!.IsCompletedSuccessfully)
        {
            Fail(_running.Exception?.InnerException?.Message ?? "the download was aborted");
        }
        else
        {
            Succeed();
        }
    }

    protected override void OnAbort() => _cancel.Cancel();

    private void ReportProgress()
    {
        var bytes = CurrentBytes;
        var files = CurrentFileCount;
        if (bytes == _reportedBytes && files == _reportedFiles)
        {
            return;
        }

        _reportedBytes = bytes;
        _reportedFiles = files;
        Progress = TotalBytes > 0 ? (float)((double)bytes / TotalBytes) : (float)files / TotalFileCount;
        ProgressCallback?.Invoke(new DownloadProgress(_package.PackageName, Progress, TotalFileCount, files, TotalBytes, bytes));
    }
}
