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
    internal IEnumerable<string> EnumerateBundleFiles() =>
        Directory.Exists(BundlesFolder) ? Directory.EnumerateFiles(BundlesFolder).Select(Path.GetFileName).OfType<string>() : [];

    /// <summary>Moves a finished download into place. The caller has checked its size and hash.</summary>
    internal void CommitVerifiedPart(string partPath, BundleEntry bundle) =>
        File.Move(partPath, BundlePath(bundle), overwrite: true);

    public void DeleteBundleFile(string fileName) => File.Delete(SafeNames.JoinInside(BundlesFolder, fileName));

    public void DeletePart(string fileName) => File.Delete(SafeNames.JoinInside(TempFolder, fileName));

    public IEnumerable<string> ListPartFiles() =>
        Directory.Exists(TempFolder) ? Directory.EnumerateFiles(TempFolder).Select(Path.GetFileName).OfType<string>() : [];

    public void WriteManifest(string packageName, string version, ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signature)
    {
        Directory.CreateDirectory(ManifestsFolder);
        AtomicFile.Write(SafeNames.JoinInside(ManifestsFolder, PackageFileNames.Signature(packageName, version)), signature);
        AtomicFile.Write(SafeNames.JoinInside(ManifestsFolder, PackageFileNames.Manifest(packageName, version)), manifest);
    }

    /// <summary>The paths of the cached manifest and signature of a version, or null when either is missing.</summary>
    public (string Manifest, string Signature)? FindManifest(string packageName, string version)
    {
        var manifest = SafeNames.JoinInside(ManifestsFolder, PackageFileNames.Manifest(packageName, version));
        var signature = SafeNames.JoinInside(ManifestsFolder, PackageFileNames.Signature(packageName, version));
        return File.Exists(manifest) && File.Exists(signature) ? (manifest, signature) : null;
    }

    /// <summary>
    /// A file beside the manifest for the manifest of a version while it downloads; one left by a
    /// killed run is overwritten. <see cref="ManifestDownload.Keep"/> renames it into place.
    /// </summary>
    internal ManifestDownload StartManifestDownload(string packageName, string version)
    {
        Directory.CreateDirectory(ManifestsFolder);
        var manifest = SafeNames.JoinInside(ManifestsFolder, PackageFileNames.Manifest(packageName, version));
        return new ManifestDownload(manifest, SafeNames.JoinInside(ManifestsFolder, PackageFileNames.Signature(packageName, version)));
    }

    public void DeleteManifest(string packageName, string version)
    {
        File.Delete(SafeNames.JoinInside(ManifestsFolder, PackageFileNames.Manifest(packageName, version)));
        File.Delete(SafeNames.JoinInside(ManifestsFolder, PackageFileNames.Signature(packageName, version)));
    }

    /// <summary>The versions whose manifest files lie in the cache.</summary>
    public IEnumerable<string> ListManifestVersions(string packageName)
    {
        if (!Directory.Exists(ManifestsFolder))
            yield break;
        var prefix = packageName + "_";
        const string suffix = ".json";
        foreach (var path in Directory.EnumerateFiles(ManifestsFolder, prefix + "*" + suffix))
        {
            var name = Path.GetFileName(path);
            var version = name[prefix.Length..^suffix.Length];
            if (SafeNames.IsFileName(version))
                yield return version;
        }
    }
}
