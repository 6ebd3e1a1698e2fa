using System.Collections;
using System.Text;

namespace Assets.Format;

/// <summary>
/// The verified, validated manifest of one package version. It is held in columns (a name, a
/// 32-byte hash, a size, a CRC and a shared tag set per bundle; a location, a bundle number and a
/// tag set per asset) rather than as objects per entry, so that a manifest of 100,000 bundles is
/// some 15 MB in a few arrays; <see cref="BundleEntry"/> and <see cref="AssetEntry"/> records are
/// made when asked for. The lookups are built once, so loads and the download list never scan.
/// </summary>
public sealed class PackageManifest
{
    public const int CurrentFormatVersion = 1;

    private readonly ManifestColumns _columns;

    internal PackageManifest(string packageName, string packageVersion, ManifestColumns columns)
    {
        PackageName = packageName;
        PackageVersion = packageVersion;
        _columns = columns;
        Bundles = new EntryList<BundleEntry>(columns.BundleNames.Count, BundleAt);
        Assets = new EntryList<AssetEntry>(columns.AssetLocations.Count, AssetAt);
    }

    /// <summary>Builds a manifest from records; refuses duplicate names and assets of unknown bundles.</summary>
    internal static PackageManifest Create(string packageName, string packageVersion, BundleEntry[] bundles, AssetEntry[] assets)
    {
        var builder = new ManifestBuilder(packageName, packageVersion,
            new ManifestSize(bundles.Length, assets.Length, bundles.Sum(b => Encoding.UTF8.GetByteCount(b.Name)),
                assets.Sum(a => Encoding.UTF8.GetByteCount(a.Location))));
        foreach (var bundle in bundles)
        {
            builder.AddBundle(bundle);
        }

        foreach (var asset in assets)
        {
            builder.AddAsset(asset.Location, asset.Bundle, asset.Tags);
        }

        return builder.Build();
    }

    public string PackageName { get; }
    public string PackageVersion { get; }
    public IReadOnlyList<BundleEntry> Bundles { get; }
    public IReadOnlyList<AssetEntry> Assets { get; }

    public BundleEntry? FindBundle(string name) => _columns.BundleNames.IndexOf(name) is >= 0 and var index ? BundleAt(index) : null;

    public AssetEntry? FindAsset(string location) => _columns.AssetLocations.IndexOf(location) is >= 0 and var index ? AssetAt(index) : null;

    internal int BundleCount => _columns.BundleNames.Count;

    internal BundleEntry BundleAt(int index)
    {
        var c = _columns;
        var (fileName, sha256) = c.Plain.TryGetValue(index, out var plain) ? plain : (c.Ids[index].ToFileName(), c.Ids[index].ToHex());
        return new BundleEntry(c.BundleNames.StringAt(index), fileName, c.Sizes[index], sha256, c.Crcs[index], c.TagSets[c.BundleTags[index]]);
    }

    internal AssetEntry AssetAt(int index)
    {
        var c = _columns;
        return new AssetEntry(c.AssetLocations.StringAt(index), c.BundleNames.StringAt(c.AssetBundles[index]), c.TagSets[c.AssetTags[index]]);
    }

    /// <summary>The hash that names the bundle's file; false for a bundle whose file is not named by its hash (editor simulation).</summary>
    internal bool TryGetContentId(int bundle, out ContentId id)
    {
        id = _columns.Ids[bundle];
        return !_columns.Plain.ContainsKey(bundle);
    }

    /// <summary>The bundles whose file is named by their hash, in the order of their hashes (a repeated file after its first bundle).</summary>
    internal ReadOnlySpan<int> BundlesByContentId => _columns.ByContentId;

    /// <summary>The bundles whose file is not named by their hash (editor simulation), in order.</summary>
    internal IEnumerable<int> PlainBundles => _columns.Plain.Keys.Order();

    internal string FileNameOf(int bundle) => TryGetContentId(bundle, out var id) ? id.ToFileName() : _columns.Plain[bundle].FileName;

    internal long SizeOf(int bundle) => _columns.Sizes[bundle];

    /// <summary>True when an earlier bundle has the same file (the same bytes under another name): it is fetched and kept once.</summary>
    internal bool RepeatsFile(int bundle) => _columns.RepeatedFiles.Contains(bundle);

    internal bool BundleHasAnyTag(int bundle, IReadOnlySet<string> tags) => _columns.TagSets[_columns.BundleTags[bundle]].Any(tags.Contains);

    /// <summary>The assets that carry the tag, in manifest order; the tag is looked up once per distinct tag set, not once per asset.</summary>
    internal IEnumerable<AssetEntry> AssetsWithTag(string tag)
    {
        var c = _columns;
        var matches = c.TagSets.Select(set => set.Contains(tag)).ToArray();
        for (var i = 0; i < c.AssetLocations.Count; i++)
        {
            if (matches[c.AssetTags[i]])
            {
                yield return AssetAt(i);
            }
        }
    }

    /// <summary>A read-only list whose items are made on each access.</summary>
    private sealed class EntryList<T>(int count, Func<int, T> make) : IReadOnlyList<T>
    {
        public int Count => count;

        public T this[int index] => (uint)index < (uint)count ? make(index) : throw new ArgumentOutOfRangeException(nameof(index));

        public IEnumerator<T> GetEnumerator()
        {
            for (var i = 0; i < count; i++)
            {
                yield return make(i);
            }
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
