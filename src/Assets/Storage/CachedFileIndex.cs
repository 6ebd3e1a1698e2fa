namespace Assets.Storage;

/// <summary>
/// The names of the verified bundle files in the cache, kept in memory so that the download list
/// is a pure memory computation on the main thread. Downloads add to it from their background tasks.
/// </summary>
internal sealed class CachedFileIndex
{
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public void Load(IEnumerable<string> names)
    {
        lock (_gate)
        {
            _names.Clear();
            _names.UnionWith(names);
        }
    }

    public void Add(string name)
    {
        lock (_gate)
            _names.Add(name);
    }

    public void Remove(string name)
    {
        lock (_gate)
            _names.Remove(name);
    }

    public bool Contains(string name)
    {
        lock (_gate)
            return _names.Contains(name);
    }

    /// <summary>Runs a read over the names while no download can change them.</summary>
    public T Read<T>(Func<IReadOnlySet<string>, T> read)
    {
        lock (_gate)
            return read(_names);
    }
}
