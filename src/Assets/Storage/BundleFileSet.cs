using Assets.Format;

namespace Assets.Storage;

/// <summary>
/// A set of bundle file names. Names of the form "&lt;sha-256&gt;.bundle" (all that a built package
/// has) are kept as their 32 hash bytes, so that a set of 100,000 cached files costs a few MB rather
/// than 100,000 strings; any other name is kept as it is.
/// </summary>
internal sealed class BundleFileSet
{
    private readonly HashSet<ContentId> _hashed;
    private readonly HashSet<string> _other = new(StringComparer.Ordinal);

    public BundleFileSet(int capacity = 0) => _hashed = new HashSet<ContentId>(capacity);

    /// <summary>The files named by their hash, as the cache index stores them.</summary>
    public IReadOnlyCollection<ContentId> HashedFiles => _hashed;

    public static BundleFileSet Of(IEnumerable<string> fileNames)
    {
        var set = new BundleFileSet();
        foreach (var name in fileNames)
            set.Add(name);
        return set;
    }

    /// <summary>The files of a manifest's bundles.</summary>
    public static BundleFileSet Of(PackageManifest manifest)
    {
        var set = new BundleFileSet();
        for (var i = 0; i < manifest.BundleCount; i++)
        {
            if (manifest.TryGetContentId(i, out var id))
                set._hashed.Add(id);
            else
                set._other.Add(manifest.FileNameOf(i));
        }
        return set;
    }

    public void Add(ContentId id) => _hashed.Add(id);

    public void Add(string fileName)
    {
        if (ContentId.TryParseFileName(fileName, out var id))
            _hashed.Add(id);
        else
            _other.Add(fileName);
    }

    /// <summary>True when the name was in the set.</summary>
    public bool Remove(string fileName) =>
        ContentId.TryParseFileName(fileName, out var id) ? _hashed.Remove(id) : _other.Remove(fileName);

    public bool Contains(string fileName) =>
        ContentId.TryParseFileName(fileName, out var id) ? _hashed.Contains(id) : _other.Contains(fileName);

    /// <summary>Whether the set holds the file of a manifest's bundle, found without making its name.</summary>
    public bool Contains(PackageManifest manifest, int bundle) =>
        manifest.TryGetContentId(bundle, out var id) ? _hashed.Contains(id) : _other.Contains(manifest.FileNameOf(bundle));
}
