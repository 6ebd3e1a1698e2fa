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
    private IReadOnlySet<string> _builtinFiles = new HashSet<string>();
    private PackageManifest? _builtinManifest;

    public PackageCache Cache { get; } = cache;
    public CachedFileIndex Index { get; } = new();

    public override Task<PackageManifest?> InitializeAsync(CancellationToken cancel)
    {
        Cache.EnsureFolders();
        Index.Load(Cache.ListBundleFiles());
        if (builtin.Exists)
        {
            _builtinManifest = builtin.LoadManifest(builtin.ReadVersion());
            _builtinFiles = _builtinManifest.Bundles.Select(b => b.FileName).ToHashSet(StringComparer.Ordinal);
        }
        return Task.FromResult(_builtinManifest);
    }

    public override IReadOnlyList<string> RemoteUrls(string fileName) =>
        [remote.GetRemoteMainURL(fileName), remote.GetRemoteFallbackURL(fileName)];

    public override async Task<string> RequestVersionAsync(IReadOnlyList<string> versionUrls, CancellationToken cancel)
    {
        var bytes = await RemoteFetch.GetAsync(versionUrls, VersionText.MaxBytes, bypassCache: false, cancel).ConfigureAwait(false);
        return VersionText.Parse(bytes, $"the version file of {PackageName}");
    }

    public override async Task<PackageManifest> LoadManifestAsync(string version, IReadOnlyList<string> manifestUrls,
        IReadOnlyList<string> signatureUrls, CancellationToken cancel)
    {
        if (Cache.ReadManifest(PackageName, version) is var (cachedManifest, cachedSignature))
        {
            try
            {
                return trust.Open(cachedManifest, cachedSignature, PackageName, version);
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
        // Each host's manifest is checked against that host's signature, so that one host with damaged
        // files does not hide the good copy on the other.
        var failures = new List<Exception>();
        foreach (var (manifestUrl, signatureUrl) in manifestUrls.Zip(signatureUrls).Distinct())
        {
            try
            {
                var manifest = await RemoteFetch.GetAsync([manifestUrl], MaxManifestBytes, bypassCache: false, cancel).ConfigureAwait(false);
                var signature = await RemoteFetch.GetAsync([signatureUrl], MaxSignatureBytes, bypassCache: false, cancel).ConfigureAwait(false);
                var opened = trust.Open(manifest, signature, PackageName, version);
                KeepManifest(version, manifest, signature);
                return opened;
            }
            catch (Exception e) when (e is RemoteFileException or PackageFormatException)
            {
                failures.Add(e);
            }
        }
        var message = string.Join("; ", failures.Select(e => e.Message));
        throw failures.Any(e => e is PackageFormatException) ? new PackageFormatException(message) : new RemoteFileException(message);
    }

    private void KeepManifest(string version, byte[] manifest, byte[] signature)
    {
        try
        {
            Cache.WriteManifest(PackageName, version, manifest, signature);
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

    public override List<BundleEntry> Missing(PackageManifest manifest) =>
        Index.Read(cached => DownloadList.Missing(manifest, cached, _builtinFiles));

    public List<DownloadItem> DownloadItems(IEnumerable<BundleEntry> bundles) =>
        [.. bundles.Select(b => new DownloadItem(b, remote.GetRemoteMainURL(b.FileName), remote.GetRemoteFallbackURL(b.FileName)))];

    public override Task ClearAsync(ClearCacheMode mode, object? parameter, PackageManifest? active, CancellationToken cancel) =>
        Task.Run(() => new CacheClearing(Cache, Index, PackageName).Clear(mode, parameter, active), cancel);
}
