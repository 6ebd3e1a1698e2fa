/*
 * Serves a package from its built-in copy alone, so the URLs, sources and manifests' remote copies
 * play no part. The version in that copy is the only one that loads.
 */
using Assets.Format;

namespace Assets.Storage;

/// <summary>Offline play: the built-in copy and nothing else.</summary>
internal sealed class OfflineStorage(string packageName, BuiltinFiles builtin) : PackageStorage(packageName)
{
    /// <summary>
    /// Nothing is caught here, so a built-in copy that fails to load fails initialisation.
    /// </summary>
    public override Task<PackageManifest?> InitializeAsync(CancellationToken cancel) =>
        Task.FromResult<PackageManifest?>(builtin.LoadManifest(builtin.ReadVersion()));

    public override Task<string> RequestVersionAsync(IReadOnlyList<string> versionUrls, CancellationToken cancel) =>
        Task.FromResult(builtin.ReadVersion());

    public override Task<PackageManifest> LoadManifestAsync(string version, IReadOnlyList<ManifestSource[]> sources, CancellationToken cancel)
    {
        // Read anew on each call, and compared before the manifest is loaded, so another version
        // is refused by name.
        var builtinVersion = builtin.ReadVersion();
        if (version != builtinVersion)
        {
            throw new PackageFormatException($"offline play has only version {builtinVersion} of {PackageName}, not {version}");
        }

        return Task.FromResult(builtin.LoadManifest(version));
    }

    public override Task<BundleArchive> OpenBundleAsync(PackageManifest manifest, BundleEntry bundle, CancellationToken cancel) =>
        Task.FromResult(builtin.OpenBundle(manifest, bundle, cancel));
}
