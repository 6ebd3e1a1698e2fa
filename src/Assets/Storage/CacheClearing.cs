/*
 * Turns a clear mode into name filters and runs them over the cache's bundle files, part files or
 * manifest versions. Modes that depend on the active manifest throw before deleting anything when
 * it is null. Each deletion goes through Try, which records a failure and lets the rest proceed;
 * Clear throws at the end if any were recorded.
 */
using Assets.Cache;
using Assets.Format;

namespace Assets.Storage;

/// <summary>Deletes cached files by clear mode. Runs on a background task; a file that cannot be deleted fails the clearing.</summary>
internal sealed class CacheClearing(PackageCache cache, CachedFileIndex index, string packageName)
{
    /// <summary>
    /// Not reset between calls, so a second Clear on the same instance would report earlier
    /// failures again.
    /// </summary>
    private readonly List<string> _errors = [];

    public void Clear(ClearCacheMode mode, object? parameter, PackageManifest? active)
    {
        switch (mode)
        {
            case ClearCacheMode.AllBundleFiles:
                DeleteBundles(_ => true);
                DeleteParts(_ => true);
                break;
            case ClearCacheMode.UnusedBundleFiles:
                var used = BundleFileSet.Of(RequireActive(active, mode));
                DeleteBundles(name => !used.Contains(name));
                // Only the last extension is dropped: a part named a.bundle.x is looked up as
                // a.bundle and kept if the manifest lists that bundle.
                DeleteParts(part => !used.Contains(Path.GetFileNameWithoutExtension(part)));
                break;
            case ClearCacheMode.BundleFilesByTags:
                var tags = Tags(parameter);
                var manifest = RequireActive(active, mode);
                var tagged = BundleFileSet.Of(Enumerable.Range(0, manifest.BundleCount).Where(b => manifest.BundleHasAnyTag(b, tags))
                    .Select(manifest.FileNameOf));
                // Part files stay untouched in this mode.
                DeleteBundles(tagged.Contains);
                break;
            case ClearCacheMode.AllManifestFiles:
                DeleteManifests(_ => true);
                break;
            case ClearCacheMode.UnusedManifestFiles:
                var activeVersion = RequireActive(active, mode).PackageVersion;
                DeleteManifests(version => version != activeVersion);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown clear mode");
        }
        if (_errors.Count > 0)
        {
            throw new IOException($"{_errors.Count} cached files of {packageName} could not be deleted: {_errors[0]}");
        }
    }

    private PackageManifest RequireActive(PackageManifest? active, ClearCacheMode mode) =>
        active ?? throw new InvalidOperationException($"{mode} needs an active manifest of {packageName}; update the manifest first");

    /// <summary>
    /// A null parameter matches neither of the first two arms and throws as well.
    /// </summary>
    private static HashSet<string> Tags(object? parameter) => parameter switch
    {
        string tag => [tag],
        IEnumerable<string> list => list.ToHashSet(StringComparer.Ordinal),
        _ => throw new ArgumentException("BundleFilesByTags needs a tag or a list of tags as its parameter", nameof(parameter)),
    };

    private void DeleteBundles(Func<string, bool> which)
    {
        foreach (var name in cache.EnumerateBundleFiles().Where(which))
        {
            Try(name, () =>
            {
                // The name leaves the index before the file goes, so the index does not list a
                // file already deleted. If the deletion then fails, the file remains on disk but
                // unlisted.
                index.Remove(name);
                cache.DeleteBundleFile(name);
            });
        }
    }

    private void DeleteParts(Func<string, bool> which)
    {
        foreach (var name in cache.ListPartFiles().Where(which))
        {
            Try(name, () => cache.DeletePart(name));
        }
    }

    private void DeleteManifests(Func<string, bool> which)
    {
        // Copied to an array so that the listing is complete before the first deletion changes
        // what it reads.
        foreach (var version in cache.ListManifestVersions(packageName).ToArray().Where(which))
        {
            Try(version, () => cache.DeleteManifest(packageName, version));
        }
    }

    private void Try(string name, Action delete)
    {
        try
        {
            delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Exceptions outside the filter, such as a cancellation, pass through and end the
            // clearing at once.
            _errors.Add($"{name}: {e.Message}");
        }
    }
}
