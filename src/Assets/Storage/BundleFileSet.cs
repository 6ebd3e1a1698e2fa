using System.Runtime.CompilerServices;
using Assets.Format;

namespace Assets.Storage;

/// <summary>
/// A set of bundle file names. Names of the form "&lt;sha-256&gt;.bundle" (all that a built package
/// has) are kept as their 32 hash bytes: those the set was made with in one sorted array (32 bytes a
/// file, no table to build, searched by halves and walked in order beside a manifest's bundles), later
/// changes in two small sets beside it. Any other name is kept as it is.
/// </summary>
internal sealed class BundleFileSet
{
    private readonly ContentId[] _sorted;
    private readonly HashSet<ContentId> _added = [];
    private readonly HashSet<ContentId> _removed = [];
    private readonly HashSet<string> _other = new(StringComparer.Ordinal);

    public BundleFileSet() : this([]) { }

    /// <param name="sorted">Distinct hashes in ascending order; the set takes the array over.</param>
    private BundleFileSet(ContentId[] sorted) => _sorted = sorted;

    /// <summary>The set of hashes given in ascending order without repeats, as the cache index stores them.</summary>
    public static BundleFileSet OfSorted(ContentId[] sorted) => new(sorted);

    public static BundleFileSet Of(IEnumerable<string> fileNames)
    {
        var ids = new List<ContentId>();
        var other = new List<string>();
        foreach (var name in fileNames)
        {
            if (ContentId.TryParseFileName(name, out var id))
            {
                ids.Add(id);
            }
            else
            {
                other.Add(name);
            }
        }
        var set = new BundleFileSet(Sorted(ids));
        set._other.UnionWith(other);
        return set;
    }

    /// <summary>The files of a manifest's bundles, taken in the order of their hashes that the manifest keeps.</summary>
    public static BundleFileSet Of(PackageManifest manifest)
    {
        var byHash = manifest.BundlesByContentId;
        var sorted = new ContentId[byHash.Length];
        var count = 0;
        foreach (var bundle in byHash)
        {
            manifest.TryGetContentId(bundle, out var id);
            if (count == 0 || sorted[count - 1] != id)
            {
                sorted[count++] = id;
            }
        }
        var set = new BundleFileSet(count == sorted.Length ? sorted : sorted[..count]);
        set._other.UnionWith(manifest.PlainBundles.Select(manifest.FileNameOf));
        return set;
    }

    /// <summary>The hashed files in ascending order.</summary>
    public ContentId[] SortedHashes()
    {
        if (_added.Count == 0 && _removed.Count == 0)
        {
            return _sorted;
        }

        var ids = new List<ContentId>(_sorted.Length + _added.Count);
        ids.AddRange(_sorted.Where(id => !_removed.Contains(id)));
        ids.AddRange(_added);
        return Sorted(ids);
    }

    public void Add(string fileName)
    {
        if (ContentId.TryParseFileName(fileName, out var id))
        {
            Add(id);
        }
        else
        {
            _other.Add(fileName);
        }
    }

    /// <summary>True when the name was in the set.</summary>
    public bool Remove(string fileName)
    {
        if (!ContentId.TryParseFileName(fileName, out var id))
        {
            return _other.Remove(fileName);
        }

        if (_added.Remove(id))
        {
            return true;
        }

        return InSorted(id) && _removed.Add(id);
    }

    public bool Contains(string fileName) =>
        ContentId.TryParseFileName(fileName, out var id) ? Contains(id) : _other.Contains(fileName);

    /// <summary>Whether the set holds the file of a manifest's bundle, found without making its name.</summary>
    public bool Contains(PackageManifest manifest, int bundle) =>
        manifest.TryGetContentId(bundle, out var id) ? Contains(id) : _other.Contains(manifest.FileNameOf(bundle));

    /// <summary>
    /// Membership of hashes asked for in ascending order, as a walk of a manifest's bundles by hash asks:
    /// the cursor (0 at the start of the walk) moves through the sorted array once for the whole walk.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool ContainsAscending(ContentId id, ref int cursor)
    {
        while (cursor < _sorted.Length && _sorted[cursor].CompareTo(id) < 0)
        {
            cursor++;
        }

        return cursor < _sorted.Length && _sorted[cursor] == id
            ? _removed.Count == 0 || !_removed.Contains(id)
            : _added.Count > 0 && _added.Contains(id);
    }

    public bool Contains(ContentId id) => _added.Contains(id) || (InSorted(id) && !_removed.Contains(id));

    private void Add(ContentId id)
    {
        if (!_removed.Remove(id) && !InSorted(id))
        {
            _added.Add(id);
        }
    }

    private bool InSorted(ContentId id) => Array.BinarySearch(_sorted, id) >= 0;

    private static ContentId[] Sorted(List<ContentId> ids)
    {
        var sorted = ids.ToArray();
        Array.Sort(sorted);
        var distinct = 0;
        for (var i = 0; i < sorted.Length; i++)
        {
            if (i == 0 || sorted[i] != sorted[distinct - 1])
            {
                sorted[distinct++] = sorted[i];
            }
        }
        return distinct == sorted.Length ? sorted : sorted[..distinct];
    }
}
