using Assets.Format;

namespace Assets.Download;

/// <summary>
/// The bundles of a manifest that neither the cache nor the built-in copy holds. Both sets are
/// read once by the caller, so this is one hash lookup per bundle, whatever the manifest's size.
/// </summary>
public static class DownloadList
{
    public static List<BundleEntry> Missing(PackageManifest manifest, IReadOnlySet<string> cachedFiles, IReadOnlySet<string> builtinFiles)
    {
        var missing = new List<BundleEntry>();
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var bundle in manifest.Bundles)
        {
            if (!cachedFiles.Contains(bundle.FileName) && !builtinFiles.Contains(bundle.FileName) && taken.Add(bundle.FileName))
                missing.Add(bundle);
        }
        return missing;
    }
}
