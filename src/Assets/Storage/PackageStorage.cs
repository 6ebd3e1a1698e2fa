using Assets.Download;
using Assets.Format;

namespace Assets.Storage;

/// <summary>
/// The file systems of one initialised package, by play mode: where its version, manifests and
/// bundles come from. The async members and <see cref="Plan"/> run on background tasks and touch no main-thread state;
/// <see cref="RemoteUrls"/> is called on the main thread.
/// </summary>
internal abstract class PackageStorage(string packageName)
{
    /// <summary>Largest manifest accepted; a 100,000-bundle manifest is about 30 MB.</summary>
    protected const long MaxManifestBytes = 256L << 20;

    /// <summary>Largest signature accepted (a DER ECDSA signature is about 72 bytes).</summary>
    protected const long MaxSignatureBytes = 1024;

    public string PackageName { get; } = packageName;

    /// <summary>Prepares the file systems; returns the manifest that is active right after, if any.</summary>
    public abstract Task<PackageManifest?> InitializeAsync(CancellationToken cancel);

    /// <summary>A remote file's URL on each host, the main host's first; none when the mode has no remote files.</summary>
    public virtual IReadOnlyList<string> RemoteUrls(string fileName) => [];

    /// <summary>The package version that the mode's source holds now.</summary>
    public abstract Task<string> RequestVersionAsync(IReadOnlyList<string> versionUrls, CancellationToken cancel);

    /// <summary>The verified manifest of a version; the sources are its remote copies, host by host (see <see cref="ManifestSources"/>).</summary>
    public abstract Task<PackageManifest> LoadManifestAsync(string version, IReadOnlyList<ManifestSource[]> sources, CancellationToken cancel);

    /// <summary>Opens a bundle that has been verified, with entries checked against the manifest.</summary>
    public abstract Task<BundleArchive> OpenBundleAsync(PackageManifest manifest, BundleEntry bundle, CancellationToken cancel);

    /// <summary>The bundles that must be downloaded before the manifest's assets can load; null for a mode that downloads nothing.</summary>
    public virtual DownloadPlan? Plan(PackageManifest manifest) => null;

    /// <summary>Removes cached files; modes without a cache have nothing to remove.</summary>
    public virtual Task ClearAsync(ClearCacheMode mode, object? parameter, PackageManifest? active, CancellationToken cancel) =>
        Task.CompletedTask;
}
