using Assets.Download;
using Assets.Format;
using Assets.Storage;
using Engine;
using Engine.Scenes;

namespace Assets;

/// <summary>
/// A named package: initialised for a play mode, it requests versions, updates its manifest,
/// downloads what the cache lacks, clears the cache, and loads assets and scenes. Used on the main
/// thread; every operation it starts is advanced by the manager's update.
/// </summary>
public sealed class AssetPackage
{
    private AssetOperation? _initialization;
    private PackageStorage? _storage;

    /// <summary>The download list that the background work which made the manifest active left, so that <see cref="CreateDownloader"/> need not scan the manifest.</summary>
    private DownloadPlan? _downloadPlan;

    internal AssetPackage(string packageName, int concurrentLoads)
    {
        PackageName = packageName;
        Loads = new LoadQueue(concurrentLoads);
    }

    public string PackageName { get; }

    /// <summary>None until an initialisation starts, then that initialisation's status.</summary>
    public OperationStatus InitializeStatus => _initialization?.Status ?? OperationStatus.None;

    /// <summary>The play mode of the last successful initialisation.</summary>
    public PlayMode? Mode { get; private set; }

    /// <summary>The version whose manifest is in use; empty before there is one.</summary>
    public string ActiveVersion => ActiveManifest?.PackageVersion ?? "";

    internal PackageManifest? ActiveManifest { get; private set; }
    internal LoadQueue Loads { get; }
    internal BundlePool Bundles { get; private set; } = null!;
    internal bool IsDestroyed { get; private set; }

    private bool IsReady => InitializeStatus == OperationStatus.Succeed && _storage is not null && !IsDestroyed;

    /// <summary>
    /// Starts the initialisation. A package whose last initialisation failed may be initialised
    /// again; one that is initialising or initialised gets a failed operation that says so.
    /// </summary>
    public AssetOperation InitializeAsync(InitializeParameters parameters)
    {
        if (IsDestroyed)
        {
            return Start(Refuse($"the package {PackageName} has been destroyed"));
        }

        if (InitializeStatus is OperationStatus.Processing or OperationStatus.Succeed)
        {
            return Start(Refuse($"the package {PackageName} is {(InitializeStatus == OperationStatus.Processing ? "initialising" : "initialised")} already"));
        }

        PackageStorage storage;
        try
        {
            storage = StorageFactory.Create(PackageName, parameters, AssetManager.Settings);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or PackageFormatException)
        {
            _initialization = Refuse($"cannot initialise {PackageName}: {e.Message}");
            return Start(_initialization);
        }
        var operation = new TaskOperation<(PackageManifest? Manifest, DownloadPlan? Plan)>($"the initialisation of {PackageName}", null, async cancel =>
        {
            var manifest = await storage.InitializeAsync(cancel).ConfigureAwait(false);
            return (manifest, manifest is null ? null : storage.Plan(manifest));
        }, result =>
        {
            _storage = storage;
            Bundles = new BundlePool(storage);
            ActiveManifest = result.Manifest;
            _downloadPlan = result.Plan;
            Mode = parameters.Mode;
        });
        _initialization = operation;
        return Start(operation);
    }

    /// <summary>Asks the package's source for its current version; time ticks in the URL keep caches on the way out of it.</summary>
    public RequestPackageVersionOperation RequestPackageVersionAsync(bool appendTimeTicks = true, int timeoutSeconds = 60)
    {
        RequestPackageVersionOperation operation;
        if (!IsReady)
        {
            operation = new RequestPackageVersionOperation(NotReady());
        }
        else
        {
            var storage = _storage!;
            var urls = storage.RemoteUrls(PackageFileNames.VersionFile(PackageName));
            if (appendTimeTicks)
            {
                // One value for both hosts: a file whose hosts are one keeps one URL, which is tried once.
                var ticks = DateTime.UtcNow.Ticks;
                urls = [.. urls.Select(url => WithTimeTicks(url, ticks))];
            }
            operation = new RequestPackageVersionOperation(PackageName, TimeSpan.FromSeconds(timeoutSeconds),
                cancel => storage.RequestVersionAsync(urls, cancel));
        }
        Start(operation);
        return operation;
    }

    /// <summary>Makes the manifest of a version the active one: from the cache, the built-in copy or the source, always verified.</summary>
    public AssetOperation UpdatePackageManifestAsync(string packageVersion, int timeoutSeconds = 60)
    {
        if (!IsReady)
        {
            return Start(Refuse(NotReady()));
        }

        if (!SafeNames.IsFileName(packageVersion))
        {
            return Start(Refuse($"\"{packageVersion}\" is not a valid version of {PackageName}"));
        }

        var storage = _storage!;
        var sources = ManifestSources.Of(storage, PackageName, packageVersion);
        return Start(new TaskOperation<(PackageManifest Manifest, DownloadPlan? Plan)>($"the manifest update of {PackageName} to {packageVersion}",
            TimeSpan.FromSeconds(timeoutSeconds), async cancel =>
            {
                var manifest = await storage.LoadManifestAsync(packageVersion, sources, cancel).ConfigureAwait(false);
                return (manifest, storage.Plan(manifest));
            }, result =>
            {
                ActiveManifest = result.Manifest;
                _downloadPlan = result.Plan;
            }));
    }

    /// <summary>
    /// A downloader of every bundle of the active manifest that neither the cache nor the built-in
    /// copy holds. Throws when the package has no active manifest.
    /// </summary>
    public PackageDownloader CreateDownloader(int filesAtATime, int retryCount, int timeoutSeconds)
    {
        if (!IsReady || ActiveManifest is null)
        {
            throw new InvalidOperationException($"the package {PackageName} has no active manifest; initialise it and update its manifest first");
        }

        if (_storage is not HostStorage host)
        {
            return new PackageDownloader(this);
        }

        var missing = new ManifestBundles(ActiveManifest, host.StillMissing(_downloadPlan, ActiveManifest));
        return new PackageDownloader(this, missing, host.Remote, host.Cache, host.Index.Add, filesAtATime, retryCount, TimeSpan.FromSeconds(timeoutSeconds),
            AssetManager.Settings.Downloads);
    }

    /// <summary>Deletes cached files by mode; for <see cref="ClearCacheMode.BundleFilesByTags"/> the parameter is a tag or a list of tags.</summary>
    public AssetOperation ClearCacheFilesAsync(ClearCacheMode mode, object? parameter = null)
    {
        if (!IsReady)
        {
            return Start(Refuse(NotReady()));
        }

        var storage = _storage!;
        var active = ActiveManifest;
        return Start(new TaskOperation<bool>($"the cache clearing of {PackageName}", null, async cancel =>
        {
            await storage.ClearAsync(mode, parameter, active, cancel).ConfigureAwait(false);
            return true;
        }, _ => { }));
    }

    /// <summary>The infos of every asset that carries the tag, in manifest order.</summary>
    public AssetInfo[] GetAssetInfosByTag(string tag) =>
        ActiveManifest is null ? [] : [.. ActiveManifest.AssetsWithTag(tag).Select(Info)];

    public AssetInfo GetAssetInfo(string location) =>
        ActiveManifest?.FindAsset(location) is { } asset
            ? Info(asset)
            : new AssetInfo(PackageName, location, null, [], $"there is no asset at {location} in {PackageName} {ActiveVersion}".TrimEnd());

    /// <summary>Loads an asset as a <see cref="TextAsset"/>; the handle completes also when nothing is at the location.</summary>
    public AssetHandle LoadAssetAsync<T>(string location, uint priority = 0) where T : EngineObject =>
        LoadAssetAsync<T>(GetAssetInfo(location), priority);

    public AssetHandle LoadAssetAsync<T>(AssetInfo assetInfo, uint priority = 0) where T : EngineObject
    {
        var refusal = typeof(T).IsAssignableFrom(typeof(TextAsset)) ? ReadyRefusal()
            : $"assets load as {nameof(TextAsset)}, which is no {typeof(T).Name}";
        var load = new AssetLoadOperation(this, assetInfo, priority, (location, bytes) =>
            new TextAsset(Path.GetFileNameWithoutExtension(location), bytes), refusal);
        Start(load);
        return new AssetHandle(load);
    }

    /// <summary>Loads a scene file by location into the world; the handle is done once the scene is there or the load failed.</summary>
    public SceneHandle LoadSceneAsync(string location, SceneLoadMode mode = SceneLoadMode.Single, uint priority = 100)
    {
        var load = new AssetLoadOperation(this, GetAssetInfo(location), priority, (source, bytes) =>
        {
            SceneLoader.Load(new TextAsset(source, bytes).Text, source, mode);
            return null;
        }, ReadyRefusal());
        load.Completed += _ => load.Release();
        Start(load);
        return new SceneHandle(load);
    }

    /// <summary>Destroys the package: its operations are aborted, its bundles closed; once done it is gone from the manager and not initialised.</summary>
    public AssetOperation DestroyAsync()
    {
        var operation = new TaskOperation<bool>($"the destruction of {PackageName}", null, _ => Task.FromResult(true), _ => { });
        AssetManager.DestroyPackage(this, operation);
        return operation;
    }

    internal void Teardown()
    {
        IsDestroyed = true;
        Bundles?.CloseAll();
        _storage = null;
        _initialization = null;
        ActiveManifest = null;
        _downloadPlan = null;
        Mode = null;
    }

    private AssetInfo Info(AssetEntry asset) => new(PackageName, asset.Location, asset.Bundle, asset.Tags, "");

    private string? ReadyRefusal() => IsReady ? null : NotReady();

    private string NotReady() => IsDestroyed ? $"the package {PackageName} has been destroyed" : $"the package {PackageName} is not initialised";

    private static RefusedOperation Refuse(string error) => new(error);

    /// <summary>Starts the package's own work, which its destruction aborts.</summary>
    internal AssetOperation Start(AssetOperation operation)
    {
        AssetManager.StartPackageWork(this, operation);
        return operation;
    }

    private static string WithTimeTicks(string url, long ticks) => url + (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "t=" + ticks;
}
