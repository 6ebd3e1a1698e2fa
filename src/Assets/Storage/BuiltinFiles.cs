using Assets.Format;
using Engine;

namespace Assets.Storage;

/// <summary>
/// The built-in copy of a package beside the executable: one version folder's files. Its
/// manifest is verified like any other, and each bundle's size and SHA-256 when it is first opened.
/// </summary>
internal sealed class BuiltinFiles(string root, string packageName, ManifestTrust trust)
{
    public string Root { get; } = Path.GetFullPath(root);

    public bool Exists => File.Exists(Path.Combine(Root, PackageFileNames.VersionFile(packageName)));

    public string ReadVersion()
    {
        var path = SafeNames.JoinInside(Root, PackageFileNames.VersionFile(packageName));
        if (!File.Exists(path))
        {
            throw new PackageFormatException($"there is no built-in copy of {packageName}: {path} is missing");
        }

        return VersionText.Parse(File.ReadAllBytes(path), $"the built-in version file {path}");
    }

    public PackageManifest LoadManifest(string version)
    {
        var files = ManifestFiles.Find(Root, packageName, version)
            ?? throw new PackageFormatException($"the built-in copy of {packageName} lacks the manifest or signature of {version}");
        return trust.OpenFiles(files, packageName, version);
    }

    /// <summary>
    /// The manifest's bundles whose files are here with their listed size (hashes are checked when
    /// a bundle is opened). The missing ones are said in one line, since they must come from the hosts.
    /// </summary>
    public BundleFileSet PresentBundles(PackageManifest manifest)
    {
        var present = new List<string>();
        var missing = new List<string>();
        foreach (var bundle in manifest.Bundles)
        {
            var file = new FileInfo(SafeNames.JoinInside(Root, bundle.FileName));
            if (file.Exists && file.Length == bundle.Size)
            {
                present.Add(bundle.FileName);
            }
            else
            {
                missing.Add(bundle.FileName);
            }
        }
        if (missing.Count == 0)
        {
            return BundleFileSet.Of(manifest);
        }

        Log.Error($"{missing.Count} built-in bundle(s) of {packageName} are missing or have the wrong size ({string.Join(", ", missing.Take(3))}{(missing.Count > 3 ? ", ..." : "")}); they will be downloaded");
        return BundleFileSet.Of(present);
    }

    public BundleArchive OpenBundle(PackageManifest manifest, BundleEntry bundle, CancellationToken cancel)
    {
        var path = SafeNames.JoinInside(Root, bundle.FileName);
        if (!File.Exists(path) || new FileInfo(path).Length != bundle.Size || ContentHash.Sha256OfFile(path, cancel) != bundle.Sha256)
        {
            throw new PackageFormatException($"the built-in bundle {bundle.FileName} of {packageName} is missing or damaged");
        }

        return BundleArchive.FromFile(path).CheckedAgainst(bundle, manifest);
    }
}
