using Assets.Cache;
using Assets.Download;
using Assets.Format;
using Engine;

namespace Assets.Storage;

/// <summary>
/// Host play: the built-in copy where it holds a bundle, the cache for everything downloaded, and
/// the remote hosts (through the remote-URL hook) for versions, manifests and bundles.
/// </summary>
internal sealed class HostStorage(string packageName, BuiltinFiles builtin, PackageCache cache, IRemoteUrls remote, ManifestTrust trust)
    : PackageStorage(packageName)
{
    private BundleFileSet _builtinFiles = new();
    private PackageManifest? _builtinManifest;

    public PackageCache Cache { get; } = cache;
    public CachedFileIndex Index { get; } = new();
    public IRemoteUrls Remote { get; } = remote;

    public override Task<PackageManifest?> InitializeAsync(CancellationToken cancel)
    {
        Cache.EnsureFolders();
        Index.Load(Cache);
        if (builtin.Exists)
        {
            _builtinManifest = builtin.LoadManifest(builtin.ReadVersion());
            _builtinFiles = BundleFileSet.Of(_builtinManifest);
        }
        return Task.FromResult(_builtinManifest);
    }

    public override IReadOnlyList<string> RemoteUrls(string fileName) =>
        [Remote.GetRemoteMainURL(fileName), Remote.GetRemoteFallbackURL(fileName)];

    public override async Task<string> RequestVersionAsync(IReadOnlyList<string> versionUrls, CancellationToken cancel)
    {
        var bytes = await RemoteFetch.GetAsync(versionUrls, VersionText.MaxBytes, bypassCache: false, cancel).ConfigureAwait(false);
        return VersionText.Parse(bytes, $"the version file of {PackageName}");
    }

    public override async Task<PackageManifest> LoadManifestAsync(string version, IReadOnlyList<ManifestSource[]> sources, CancellationToken cancel)
    {
        if (Cache.FindManifest(PackageName, version) is { } cached)
        {
            try
            {
                return trust.OpenFiles(cached, PackageName, version);
            }
            catch (PackageFormatException e)
            {
                // A cached copy that no longer verifies is dropped and fetched again.
                Log.Warning($"Dropped the cached manifest of {PackageName} {version}: {e.Message}");
                Cache.DeleteManifest(PackageName, version);
            }
        }
        if (_builtinManifest?.PackageVersion == version)
            return _builtinManifest;
        return await ManifestSources.FirstAsync(sources, source => FetchManifestAsync(version, source, cancel)).ConfigureAwait(false);
    }

    /// <summary>
    /// Streams a host's manifest into the cache's download file, checks and reads it from there, and
    /// keeps it; so the manifest is never in memory whole. Where the cache cannot be written, the
    /// manifest is fetched into memory instead and used all the same.
    /// </summary>
    private async Task<PackageManifest> FetchManifestAsync(string version, ManifestSource source, CancellationToken cancel)
    {
        var (form, manifestUrl, signatureUrl) = source;
        ManifestDownload download;
        try
        {
            download = Cache.StartManifestDownload(PackageName, version, form);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep the manifest of {PackageName} {version} in the cache: {e.Message}");
            var manifest = await RemoteFetch.GetAsync([manifestUrl], MaxManifestBytes, bypassCache: false, cancel).ConfigureAwait(false);
            var signature = await RemoteFetch.GetAsync([signatureUrl], MaxSignatureBytes, bypassCache: false, cancel).ConfigureAwait(false);
            return trust.Open(manifest, signature, PackageName, version, form);
        }
        using (download)
        {
            await RemoteFetch.GetIntoAsync([manifestUrl], download.Stream, MaxManifestBytes, bypassCache: false, cancel).ConfigureAwait(false);
            var signature = await RemoteFetch.GetAsync([signatureUrl], MaxSignatureBytes, bypassCache: false, cancel).ConfigureAwait(false);
            download.Stream.Position = 0;
            var opened = trust.Open(download.Stream, signature, PackageName, version, form);
            KeepManifest(version, download, signature);
            return opened;
        }
    }

    private void KeepManifest(string version, ManifestDownload download, byte[] signature)
    {
        try
        {
            download.Keep(signature);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The verified manifest is usable all the same; only a later start without the hosts misses it.
            Log.Warning($"Could not keep the manifest of {PackageName} {version} in the cache: {e.Message}");
        }
    }

    public override Task<BundleArchive> OpenBundleAsync(PackageManifest manifest, BundleEntry bundle, CancellationToken cancel)
    {
        if (Index.Contains(bundle.FileName))
        {
            var path = Cache.BundlePath(bundle);
            if (File.Exists(path) && new FileInfo(path).Length == bundle.Size)
            {
                return Task.FromResult(BundleArchive.FromFile(path).CheckedAgainst(bundle, manifest));
            }
            // Gone or changed behind our back: forget it, so that the next download list fetches it again.
            Log.Warning($"The cached bundle {bundle.FileName} of {PackageName} is missing or has the wrong size; it will be downloaded again");
            Index.Remove(bundle.FileName);
            Cache.DeleteBundleFile(bundle.FileName);
        }
        if (_builtinFiles.Contains(bundle.FileName))
            return Task.FromResult(builtin.OpenBundle(manifest, bundle, cancel));
        throw new PackageFormatException($"bundle \"{bundle.Name}\" ({bundle.FileName}) of {PackageName} is not downloaded");
    }

    /// <summary>The download list of a manifest as the cache stands now; made on the background task that made the manifest active.</summary>
    public override DownloadPlan Plan(PackageManifest manifest) =>
        Index.Read((cached, stamp) => new DownloadPlan(manifest, DownloadList.MissingBundles(manifest, cached, _builtinFiles), stamp));

    /// <summary>
    /// The bundles of the manifest that are still to fetch, from its plan where that is of use: as it
    /// stands while the cache index has not changed since; less what has arrived meanwhile (a lookup
    /// per listed bundle) while no file has left it; otherwise the list is made anew.
    /// </summary>
    public int[] StillMissing(DownloadPlan? plan, PackageManifest manifest) => Index.Read((cached, stamp) =>
        plan is null || plan.Manifest != manifest || plan.Index.Removals != stamp.Removals
            ? DownloadList.MissingBundles(manifest, cached, _builtinFiles)
            : plan.Index == stamp
                ? plan.Missing
                : [.. plan.Missing.Where(bundle => !cached.Contains(manifest, bundle))]);

    public override Task ClearAsync(ClearCacheMode mode, object? parameter, PackageManifest? active, CancellationToken cancel) =>
        Task.Run(() => new CacheClearing(Cache, Index, PackageName).Clear(mode, parameter, active), cancel);
}
