using System.Collections.Concurrent;
using Assets.Cache;
using Assets.Download;
using Assets.Format;
using Assets.Hosts;
using Engine;

namespace Assets.Storage;

/// <summary>
/// Host play: the built-in copy where it holds a bundle, the cache for everything downloaded, and
/// the remote hosts (through the remote-URL hook) for versions, manifests and bundles.
/// </summary>
internal sealed class HostStorage(string packageName, BuiltinFiles builtin, PackageCache cache, IRemoteUrls remote, ManifestTrust trust)
    : PackageStorage(packageName)
{
    // Bundles opened from several background loads at once; a name stays here for the rest of the run.
    private readonly ConcurrentDictionary<string, byte> _hashedThisRun = new(StringComparer.Ordinal);
    private BundleFileSet _builtinFiles = new();
    private PackageManifest? _builtinManifest;

    public PackageCache Cache { get; } = cache;
    public CachedFileIndex Index { get; } = new();
    public IRemoteUrls Remote { get; } = remote;

    /// <summary>
    /// Host play goes on without a local piece that cannot be used, each said once in an error line,
    /// rather than failing for good: without the cache (nothing can be kept, so an update cannot be
    /// downloaded, but the built-in version can run), without a built-in copy whose manifest does not
    /// verify (the hosts' versions can), and without the built-in bundles that are missing (they are
    /// downloaded instead).
    /// </summary>
    public override Task<PackageManifest?> InitializeAsync(CancellationToken cancel)
    {
        try
        {
            Cache.EnsureFolders();
            Index.Load(Cache);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The download cache of {PackageName} at {Cache.Folder} cannot be used ({e.Message}); this launch goes on without it and cannot download");
        }
        if (builtin.Exists)
        {
            try
            {
                var manifest = builtin.LoadManifest(builtin.ReadVersion());
                _builtinFiles = builtin.PresentBundles(manifest);
                _builtinManifest = manifest;
            }
            catch (Exception e) when (e is PackageFormatException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"The built-in copy of {PackageName} cannot be used ({e.Message}); this launch goes on with the versions on the hosts");
            }
        }
        return Task.FromResult(_builtinManifest);
    }

    public override IReadOnlyList<string> RemoteUrls(string fileName)
    {
        var urls = HostPair.Of(Remote, fileName);
        return [urls.Main, urls.Fallback];
    }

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
        {
            return _builtinManifest;
        }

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
        string? damage = null;
        if (Index.Contains(bundle.FileName))
        {
            if (OpenCached(manifest, bundle, cancel, out damage) is { } archive)
            {
                return Task.FromResult(archive);
            }
            // Gone or changed behind our back: forget it, so that the next download list fetches it again.
            Log.Warning($"The cached bundle {bundle.FileName} of {PackageName} {damage}; it will be downloaded again");
            Index.Remove(bundle.FileName);
            Cache.DeleteBundleFile(bundle.FileName);
        }
        if (_builtinFiles.Contains(bundle.FileName))
        {
            return Task.FromResult(builtin.OpenBundle(manifest, bundle, cancel));
        }

        throw new PackageFormatException(damage is null
            ? $"bundle \"{bundle.Name}\" ({bundle.FileName}) of {PackageName} is not downloaded"
            : $"the cached bundle \"{bundle.Name}\" ({bundle.FileName}) of {PackageName} {damage}; it was deleted and will be downloaded again");
    }

    /// <summary>
    /// The cached bundle, opened once its size and, the first time in this run, its SHA-256 match the
    /// manifest; a flipped bit must not run as code that was never signed. The bytes are hashed
    /// through the stream the archive then reads, so the file cannot change between check and use.
    /// Null, with what is wrong, when the file is missing or damaged.
    /// </summary>
    private BundleArchive? OpenCached(PackageManifest manifest, BundleEntry bundle, CancellationToken cancel, out string? damage)
    {
        FileStream stream;
        try
        {
            stream = new FileStream(Cache.BundlePath(bundle), FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            damage = "is missing";
            return null;
        }
        try
        {
            damage = stream.Length != bundle.Size ? "has the wrong size"
                : _hashedThisRun.ContainsKey(bundle.FileName) || ContentHash.Sha256OfStream(stream, cancel) == bundle.Sha256 ? null
                : "is damaged: its SHA-256 does not match the manifest";
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        if (damage is not null)
        {
            stream.Dispose();
            return null;
        }
        _hashedThisRun.TryAdd(bundle.FileName, 0);
        stream.Position = 0;
        return BundleArchive.FromStream(stream, stream.Name).CheckedAgainst(bundle, manifest);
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
