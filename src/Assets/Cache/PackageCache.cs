using Assets.Format;
using Engine;

namespace Assets.Cache;

/// <summary>
/// One package's folder in the persistent cache. A bundle file lives in bundles/ only after its
/// size and SHA-256 were checked, so presence there means verified; downloads grow in temp/
/// until then. Every path is made by <see cref="SafeNames.JoinInside"/>, so no name leaves the folder.
/// </summary>
public sealed class PackageCache
{
    private const string PartSuffix = ".part";

    public PackageCache(string packageFolder)
    {
        Folder = Path.GetFullPath(packageFolder);
        BundlesFolder = Path.Combine(Folder, "bundles");
        ManifestsFolder = Path.Combine(Folder, "manifests");
        TempFolder = Path.Combine(Folder, "temp");
    }

    public string Folder { get; }
    public string BundlesFolder { get; }
    public string ManifestsFolder { get; }
    public string TempFolder { get; }

    /// <summary>Creates the folders; fails when the cache cannot be written.</summary>
    public void EnsureFolders()
    {
        Directory.CreateDirectory(BundlesFolder);
        Directory.CreateDirectory(ManifestsFolder);
        Directory.CreateDirectory(TempFolder);
    }

    public string BundlePath(BundleEntry bundle) => SafeNames.JoinInside(BundlesFolder, bundle.FileName);

    public string PartPath(BundleEntry bundle) => SafeNames.JoinInside(TempFolder, bundle.FileName + PartSuffix);

    /// <summary>The names of all verified bundle files, read with one directory scan.</summary>
    public HashSet<string> ListBundleFiles() => EnumerateBundleFiles().ToHashSet(StringComparer.Ordinal);

    /// <summary>The names of the verified bundle files as the directory scan finds them, none kept.</summary>
    internal IEnumerable<string> EnumerateBundleFiles() => FileNamesIn(BundlesFolder);

    /// <summary>Moves a finished download into place. The caller has checked its size and hash; <see cref="SyncBundleFiles"/> makes it durable.</summary>
    internal void CommitVerifiedPart(string partPath, BundleEntry bundle) =>
        File.Move(partPath, BundlePath(bundle), overwrite: true);

    /// <summary>Makes bundle files committed since the last sync durable.</summary>
    internal void SyncBundleFiles(IReadOnlyList<string> fileNames) =>
        FileSystemSync.Sync(BundlesFolder, fileNames.Select(name => SafeNames.JoinInside(BundlesFolder, name)));

    public void DeleteBundleFile(string fileName) => File.Delete(SafeNames.JoinInside(BundlesFolder, fileName));

    public void DeletePart(string fileName) => File.Delete(SafeNames.JoinInside(TempFolder, fileName));

    public IEnumerable<string> ListPartFiles() => FileNamesIn(TempFolder);

    public void WriteManifest(string packageName, string version, ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signature,
        ManifestForm form = ManifestForm.Json)
    {
        Directory.CreateDirectory(ManifestsFolder);
        AtomicFile.Write(SafeNames.JoinInside(ManifestsFolder, PackageFileNames.Signature(packageName, version, form)), signature);
        AtomicFile.Write(SafeNames.JoinInside(ManifestsFolder, PackageFileNames.Manifest(packageName, version, form)), manifest);
    }

    /// <summary>
    /// The cached manifest and signature of a version, in the form that reads fastest of those cached
    /// whole (a cache of an earlier launcher holds only JSON), or null when there is none.
    /// </summary>
    public ManifestFiles? FindManifest(string packageName, string version) => ManifestFiles.Find(ManifestsFolder, packageName, version);

    /// <summary>
    /// A file beside the manifest for the manifest of a version while it downloads; one left by a
    /// killed run is overwritten. <see cref="ManifestDownload.Keep"/> renames it into place.
    /// </summary>
    internal ManifestDownload StartManifestDownload(string packageName, string version, ManifestForm form)
    {
        Directory.CreateDirectory(ManifestsFolder);
        var manifest = SafeNames.JoinInside(ManifestsFolder, PackageFileNames.Manifest(packageName, version, form));
        return new ManifestDownload(manifest, SafeNames.JoinInside(ManifestsFolder, PackageFileNames.Signature(packageName, version, form)));
    }

    /// <summary>Deletes the cached manifest of a version in every form.</summary>
    public void DeleteManifest(string packageName, string version)
    {
        foreach (var form in PackageFileNames.FormsByPreference)
        {
            File.Delete(SafeNames.JoinInside(ManifestsFolder, PackageFileNames.Manifest(packageName, version, form)));
            File.Delete(SafeNames.JoinInside(ManifestsFolder, PackageFileNames.Signature(packageName, version, form)));
        }
    }

    /// <summary>The versions whose manifest files, in either form, lie in the cache.</summary>
    public IEnumerable<string> ListManifestVersions(string packageName)
    {
        if (!Directory.Exists(ManifestsFolder))
        {
            return [];
        }

        var prefix = packageName + "_";
        return PackageFileNames.FormsByPreference.SelectMany(form => VersionsOf(prefix, PackageFileNames.ManifestSuffix(form))).Distinct(StringComparer.Ordinal);
    }

    /// <summary>The names of the files in a folder of the cache, as the scan finds them; none when the folder is not there.</summary>
    private static IEnumerable<string> FileNamesIn(string folder) =>
        Directory.Exists(folder) ? Directory.EnumerateFiles(folder).Select(Path.GetFileName).OfType<string>() : [];

    private IEnumerable<string> VersionsOf(string prefix, string suffix)
    {
        foreach (var path in Directory.EnumerateFiles(ManifestsFolder, prefix + "*" + suffix))
        {
            var name = Path.GetFileName(path);
            var version = name[prefix.Length..^suffix.Length];
            if (SafeNames.IsFileName(version))
            {
                yield return version;
            }
        }
    }
}
