using Assets.Format;
using Assets.Storage;

namespace Assets;

/// <summary>
/// The bundles that loads have opened, shared by every handle that loaded from them and closed
/// when the last one is released. Counted on the main thread; the opening runs in the background.
/// </summary>
internal sealed class BundlePool(PackageStorage storage)
{
    private readonly Dictionary<string, Entry> _open = new(StringComparer.Ordinal);

    /// <summary>Takes a reference to a bundle, opening it when no handle holds it yet.</summary>
    public BundleLease Acquire(PackageManifest manifest, BundleEntry bundle)
    {
        var key = manifest.PackageVersion + "/" + bundle.FileName;
        if (!_open.TryGetValue(key, out var entry) || entry.Opening.IsFaulted || entry.Opening.IsCanceled)
        {
            entry = new Entry(Task.Run(() => storage.OpenBundleAsync(manifest, bundle, CancellationToken.None)));
            _open[key] = entry;
        }
        entry.References++;
        return new BundleLease(this, key, entry.Opening);
    }

    /// <summary>Closes every bundle; handles still holding one can no longer load from it.</summary>
    public void CloseAll()
    {
        foreach (var entry in _open.Values)
        {
            Close(entry.Opening);
        }

        _open.Clear();
    }

    internal void Release(string key, Task<BundleArchive> opening)
    {
        if (!_open.TryGetValue(key, out var entry) || entry.Opening != opening)
        {
            return;
        }

        if (--entry.References > 0)
        {
            return;
        }

        _open.Remove(key);
        Close(opening);
    }

    private static void Close(Task<BundleArchive> opening) =>
        opening.ContinueWith(t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);

    private sealed class Entry(Task<BundleArchive> opening)
    {
        public Task<BundleArchive> Opening { get; } = opening;
        public int References { get; set; }
    }
}

/// <summary>One handle's reference to an open bundle; released once.</summary>
internal sealed class BundleLease(BundlePool pool, string key, Task<BundleArchive> opening)
{
    private bool _released;

    public Task<BundleArchive> Opening { get; } = opening;

    public void Release()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        pool.Release(key, Opening);
    }
}
