using System.Runtime.CompilerServices;
using Assets.Format;
using Assets.Storage;

namespace Assets.Download;

/// <summary>
/// The bundles of a manifest that neither the cache nor the built-in copy holds, each file once.
/// Both sets are read once by the caller, so the list costs one pass over the manifest, whatever its size.
/// </summary>
public static class DownloadList
{
    /// <summary>The missing bundles against sets of file names: one lookup per bundle, and a hash set of strings is searched without making a name per bundle.</summary>
    public static List<BundleEntry> Missing(PackageManifest manifest, IReadOnlySet<string> cachedFiles, IReadOnlySet<string> builtinFiles)
    {
        var cached = NameLookup.For(cachedFiles);
        var builtin = NameLookup.For(builtinFiles);
        var missing = new List<BundleEntry>();
        Span<char> name = stackalloc char[ContentId.FileNameLength];
        for (var i = 0; i < manifest.BundleCount; i++)
        {
            if (manifest.RepeatsFile(i))
            {
                continue;
            }

            ReadOnlySpan<char> fileName = manifest.TryGetContentId(i, out var id) ? id.WriteFileName(name) : manifest.FileNameOf(i);
            if (!cached.Contains(fileName) && !builtin.Contains(fileName))
            {
                missing.Add(manifest.BundleAt(i));
            }
        }
        return missing;
    }

    /// <summary>
    /// The numbers of the missing bundles in the manifest, in its order; no record or name is made on the
    /// way. One walk of the manifest's bundles in the order of their hashes, beside the sorted hashes of
    /// the cached and built-in files: each set is passed once, whatever the sizes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int[] MissingBundles(PackageManifest manifest, BundleFileSet cachedFiles, BundleFileSet builtinFiles)
    {
        var missing = new List<int>();
        int inCache = 0, inBuiltin = 0;
        var previous = default(ContentId?);
        foreach (var bundle in manifest.BundlesByContentId)
        {
            manifest.TryGetContentId(bundle, out var id);
            // A file that an earlier bundle has comes right after that bundle in this order.
            if (id == previous)
            {
                continue;
            }

            previous = id;
            if (!cachedFiles.ContainsAscending(id, ref inCache) && !builtinFiles.ContainsAscending(id, ref inBuiltin))
            {
                missing.Add(bundle);
            }
        }
        foreach (var bundle in manifest.PlainBundles)
        {
            if (!manifest.RepeatsFile(bundle) && !cachedFiles.Contains(manifest, bundle) && !builtinFiles.Contains(manifest, bundle))
            {
                missing.Add(bundle);
            }
        }
        missing.Sort();
        return [.. missing];
    }

    /// <summary>Membership of a name given as characters: through the set's span lookup where it has one, else through a string.</summary>
    private readonly struct NameLookup
    {
        private readonly IReadOnlySet<string> _set;
        private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>>? _spans;

        private NameLookup(IReadOnlySet<string> set)
        {
            _set = set;
            if (set is HashSet<string> hashed && hashed.TryGetAlternateLookup<ReadOnlySpan<char>>(out var spans))
            {
                _spans = spans;
            }
        }

        public static NameLookup For(IReadOnlySet<string> set) => new(set);

        public bool Contains(ReadOnlySpan<char> name) =>
            _set.Count > 0 && (_spans is { } spans ? spans.Contains(name) : _set.Contains(name.ToString()));
    }
}
