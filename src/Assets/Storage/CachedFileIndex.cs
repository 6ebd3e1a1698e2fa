using Assets.Cache;

namespace Assets.Storage;

/// <summary>
/// The names of the verified bundle files in the cache, kept in memory so that the download list
/// is a pure memory computation. A start reads them from the index file (<see cref="CacheIndexFile"/>)
/// while the bundles folder is unchanged since that was written, and lists the folder otherwise.
/// Downloads add to it from their background tasks. It counts its changes and the times names left
/// it, so that a download list made earlier can tell whether it still holds, holds but for files that
/// have arrived since, or may have missed a file.
/// </summary>
internal sealed class CachedFileIndex
{
    private readonly Lock _gate = new();
    private BundleFileSet _names = new();
    private IndexStamp _stamp;

    /// <summary>Reads the cache's index file where it holds; otherwise lists the bundles folder and writes the index for the next start.</summary>
    public void Load(PackageCache cache)
    {
        var stamp = CacheIndexFile.FolderStamp(cache);
        var loaded = CacheIndexFile.Read(cache, stamp);
        if (loaded is null)
        {
            loaded = BundleFileSet.Of(cache.EnumerateBundleFiles());
            CacheIndexFile.WriteIfSettled(cache, stamp, loaded.SortedHashes());
        }
        lock (_gate)
        {
            _names = loaded;
            _stamp = _stamp.Removed();
        }
    }

    public void Add(string name)
    {
        lock (_gate)
        {
            _names.Add(name);
            _stamp = _stamp.Added();
        }
    }

    public void Remove(string name)
    {
        lock (_gate)
        {
            if (_names.Remove(name))
            {
                _stamp = _stamp.Removed();
            }
        }
    }

    public bool Contains(string name)
    {
        lock (_gate)
        {
            return _names.Contains(name);
        }
    }

    /// <summary>Runs a read over the names, with the index's stamp, while no download can change them.</summary>
    public T Read<T>(Func<BundleFileSet, IndexStamp, T> read)
    {
        lock (_gate)
        {
            return read(_names, _stamp);
        }
    }
}

/// <summary>How often a <see cref="CachedFileIndex"/> has changed, and how often by losing names.</summary>
internal readonly record struct IndexStamp(long Changes, long Removals)
{
    public IndexStamp Added() => this with { Changes = Changes + 1 };

    public IndexStamp Removed() => new(Changes + 1, Removals + 1);
}
