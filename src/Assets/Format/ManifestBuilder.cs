using System.Runtime.CompilerServices;
using System.Text;

namespace Assets.Format;

/// <summary>
/// Collects the entries of a manifest into columns as they are read, refusing duplicate names, and
/// checks at the end that every asset names a listed bundle (the asset list may come first).
/// </summary>
internal sealed class ManifestBuilder(string packageName, string packageVersion, ManifestSize size)
{
    private readonly TextTable _bundleNames = new(size.BundleCapacity, size.NameCapacity);
    private readonly Column<ContentId> _ids = new(size.BundleCapacity);
    private readonly Column<long> _sizes = new(size.BundleCapacity);
    private readonly Column<uint> _crcs = new(size.BundleCapacity);
    private readonly Column<int> _bundleTags = new(size.BundleCapacity);
    private readonly Dictionary<int, (string FileName, string Sha256)> _plain = [];
    private readonly TextTable _locations = new(size.AssetCapacity, size.LocationCapacity);
    private readonly Column<int> _assetBundles = new(size.AssetCapacity);
    private readonly Column<int> _assetTags = new(size.AssetCapacity);
    private readonly List<(int Asset, string Bundle)> _unresolved = [];
    private readonly List<string[]> _tagSets = [[]];
    private readonly Dictionary<string[], int> _tagSetNumbers = new(TagSetComparer.Instance) { [[]] = 0 };

    public string Where { get; } = $"manifest of {packageName} {packageVersion}";

    /// <summary>A bundle whose file is named by its hash, as every built package's are.</summary>
    public void AddBundle(ReadOnlySpan<char> name, ContentId id, long size, uint crc, IReadOnlyList<string> tags) =>
        AddBundle(name, id, size, crc, TagSet(tags));

    private void AddBundle(ReadOnlySpan<char> name, ContentId id, long size, uint crc, int tagSet)
    {
        if (!_bundleNames.TryAdd(name, out _))
        {
            throw new PackageFormatException($"{Where} lists the bundle \"{name}\" twice");
        }

        _ids.Add(id);
        AddRest(size, crc, tagSet);
    }

    /// <summary>A bundle named by its hash, its name given as valid UTF-8 and its tag set by the number <see cref="TagSetNumber"/> gave it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddBundle(ReadOnlySpan<byte> nameUtf8, ContentId id, long size, uint crc, int tagSet)
    {
        // Looked up, and checked for repeats, once the whole list is in: see Build.
        _bundleNames.Append(nameUtf8);
        _ids.Add(id);
        AddRest(size, crc, tagSet);
    }

    /// <summary>Any bundle record; one whose file name is not its hash's (as the editor simulation makes) is kept as it stands.</summary>
    public void AddBundle(BundleEntry bundle)
    {
        if (ContentId.TryParseHex(bundle.Sha256, out var id) && bundle.FileName == SafeNames.BundleFileName(bundle.Sha256))
        {
            AddBundle(bundle.Name, id, bundle.Size, bundle.Crc32, bundle.Tags);
            return;
        }
        AddBundle(bundle.Name, default, bundle.Size, bundle.Crc32, TagSet(bundle.Tags));
        _plain.Add(_bundleNames.Count - 1, (bundle.FileName, bundle.Sha256));
    }

    /// <summary>An asset; its bundle's name is kept as a string only while the bundle list has not been read.</summary>
    public void AddAsset(ReadOnlySpan<char> location, ReadOnlySpan<char> bundle, IReadOnlyList<string> tags)
    {
        if (!_locations.TryAdd(location, out var index))
        {
            throw new PackageFormatException($"{Where} lists the asset \"{location}\" twice");
        }

        var bundleIndex = _bundleNames.IndexOf(bundle);
        if (bundleIndex < 0)
        {
            _unresolved.Add((index, bundle.ToString()));
        }

        _assetBundles.Add(bundleIndex);
        _assetTags.Add(TagSet(tags));
    }

    /// <summary>
    /// An asset with its location as valid UTF-8, of a bundle given by its number, which the caller has checked;
    /// the tag set is numbered by <see cref="TagSetNumber"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddAsset(ReadOnlySpan<byte> locationUtf8, int bundle, int tagSet)
    {
        _locations.Append(locationUtf8);
        _assetBundles.Add(bundle);
        _assetTags.Add(tagSet);
    }

    /// <summary>The number of a tag set, for entries added with it by number.</summary>
    public int TagSetNumber(IReadOnlyList<string> tags) => TagSet(tags);

    public PackageManifest Build()
    {
        if (!_bundleNames.IsIndexed && _bundleNames.Index() is >= 0 and var repeatedName)
        {
            throw new PackageFormatException($"{Where} lists the bundle \"{_bundleNames.StringAt(repeatedName)}\" twice");
        }

        if (!_locations.IsIndexed && _locations.Index() is >= 0 and var repeatedLocation)
        {
            throw new PackageFormatException($"{Where} lists the asset \"{_locations.StringAt(repeatedLocation)}\" twice");
        }

        foreach (var (asset, bundle) in _unresolved)
        {
            var index = _bundleNames.IndexOf(bundle);
            if (index < 0)
            {
                throw new PackageFormatException($"{Where}: asset \"{_locations.StringAt(asset)}\" names the unknown bundle \"{bundle}\"");
            }

            _assetBundles[asset] = index;
        }
        var ids = _ids.ToArray();
        var (byContentId, repeated) = ByContentId(ids);
        return new PackageManifest(packageName, packageVersion, new ManifestColumns
        {
            BundleNames = _bundleNames,
            Ids = ids,
            Sizes = _sizes.ToArray(),
            Crcs = _crcs.ToArray(),
            BundleTags = _bundleTags.ToArray(),
            Plain = _plain,
            ByContentId = byContentId,
            RepeatedFiles = repeated,
            AssetLocations = _locations,
            AssetBundles = _assetBundles.ToArray(),
            AssetTags = _assetTags.ToArray(),
            TagSets = [.. _tagSets],
        });
    }

    /// <summary>
    /// The hash-named bundles in the order of their hashes (ties by number), and the bundles whose file an
    /// earlier bundle has: found by sorting the bundle numbers on the first eight bytes of their hash, which
    /// takes a number and a key per bundle rather than a set of every hash.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private (int[] Order, HashSet<int> Repeated) ByContentId(ContentId[] ids)
    {
        var order = new int[ids.Length - _plain.Count];
        var keys = new ulong[order.Length];
        var n = 0;
        for (var i = 0; i < ids.Length; i++)
        {
            if (_plain.Count == 0 || !_plain.ContainsKey(i))
            {
                order[n] = i;
                keys[n++] = ids[i].A;
            }
        }
        Array.Sort(keys, order);
        var repeated = new HashSet<int>();
        for (var start = 0; start < n;)
        {
            var end = start + 1;
            while (end < n && keys[end] == keys[start])
            {
                end++;
            }
            // Equal first bytes: the same file, or as rare as a 64-bit collision; put the run in full order.
            if (end - start > 1)
            {
                Array.Sort(order, start, end - start, Comparer<int>.Create((x, y) => ids[x] == ids[y] ? x.CompareTo(y) : ids[x].CompareTo(ids[y])));
                for (var k = start + 1; k < end; k++)
                {
                    if (ids[order[k]] == ids[order[k - 1]])
                    {
                        repeated.Add(order[k]);
                    }
                }
            }
            start = end;
        }
        var plainFiles = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (index, (fileName, _)) in _plain.OrderBy(p => p.Key))
        {
            if (!plainFiles.Add(fileName))
            {
                repeated.Add(index);
            }
        }
        return (order, repeated);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AddRest(long size, uint crc, int tagSet)
    {
        _sizes.Add(size);
        _crcs.Add(crc);
        _bundleTags.Add(tagSet);
    }

    /// <summary>The number of the tag set, which is stored once however many entries carry it.</summary>
    private int TagSet(IReadOnlyList<string> tags)
    {
        if (tags.Count == 0)
        {
            return 0;
        }

        string[] set = [.. tags];
        if (_tagSetNumbers.TryGetValue(set, out var number))
        {
            return number;
        }

        _tagSets.Add(set);
        _tagSetNumbers.Add(set, _tagSets.Count - 1);
        return _tagSets.Count - 1;
    }

    private sealed class TagSetComparer : IEqualityComparer<string[]>
    {
        public static readonly TagSetComparer Instance = new();

        public bool Equals(string[]? x, string[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(string[] tags)
        {
            var hash = new HashCode();
            foreach (var tag in tags)
            {
                hash.Add(tag, StringComparer.Ordinal);
            }

            return hash.ToHashCode();
        }
    }
}
