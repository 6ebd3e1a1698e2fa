using Assets.Format;
using Engine;
using Engine.Scenes;

namespace Assets;

/// <summary>
/// The asset-bundle manager: its packages by name, the default package, and the operations it
/// advances once per frame in the frame's operations phase. Main thread only.
/// </summary>
public static class AssetManager
{
    private static readonly Dictionary<string, AssetPackage> Packages = new(StringComparer.Ordinal);
    private static readonly OperationRunner Runner = new();
    private static AssetManagerSettings? _settings;
    private static IDisposable? _frameSystem;
    private static bool _resetHooked;

    public static bool IsInitialized => _settings is not null;

    /// <summary>The package that the location-based loads use; set by <see cref="SetDefaultPackage"/>.</summary>
    public static AssetPackage? DefaultPackage { get; private set; }

    internal static AssetManagerSettings Settings =>
        _settings ?? throw new InvalidOperationException("the asset manager is not initialised");

    /// <summary>Starts the manager: checks the manifest key and joins the frame. A second call fails.</summary>
    public static void Initialize(AssetManagerSettings settings)
    {
        if (_settings is not null)
        {
            throw new InvalidOperationException("the asset manager is initialised already");
        }

        ManifestSignature.ImportPublicKey(settings.ManifestPublicKey).Dispose();
        _settings = settings;
        _frameSystem = FrameLoop.AddSystem(FramePhase.Operations, Update);
        if (!_resetHooked)
        {
            _resetHooked = true;
            World.AddResetHook(Shutdown);
        }
    }

    public static AssetPackage CreatePackage(string packageName)
    {
        if (!SafeNames.IsFileName(packageName))
        {
            throw new ArgumentException($"\"{packageName}\" is not a package name (letters, digits, '.', '_', '-')", nameof(packageName));
        }

        if (Packages.ContainsKey(packageName))
        {
            throw new InvalidOperationException($"the package {packageName} exists already");
        }

        var package = new AssetPackage(packageName, Settings.ConcurrentLoads);
        Packages.Add(packageName, package);
        return package;
    }

    /// <summary>The package of that name, or null; never creates one.</summary>
    public static AssetPackage? TryGetPackage(string packageName) => Packages.GetValueOrDefault(packageName);

    public static AssetPackage GetPackage(string packageName) =>
        TryGetPackage(packageName) ?? throw new InvalidOperationException($"there is no package {packageName}");

    public static void SetDefaultPackage(AssetPackage package) => DefaultPackage = package;

    /// <summary>Starts an operation with no package: it is marked processing and its start step runs inside this call.</summary>
    public static void StartOperation(AssetOperation operation) => Runner.Start(operation, null);

    /// <summary>Starts an operation for a package: it carries the package's name (its destruction leaves it running).</summary>
    public static void StartOperation(string packageName, AssetOperation operation) => Runner.Start(operation, packageName);

    internal static void StartPackageWork(AssetPackage package, AssetOperation operation) =>
        Runner.Start(operation, package.PackageName, package);

    public static AssetInfo[] GetAssetInfosByTag(string tag) => RequireDefault().GetAssetInfosByTag(tag);

    public static AssetHandle LoadAssetAsync<T>(string location, uint priority = 0) where T : EngineObject =>
        RequireDefault().LoadAssetAsync<T>(location, priority);

    public static AssetHandle LoadAssetAsync<T>(AssetInfo assetInfo, uint priority = 0) where T : EngineObject =>
        RequireDefault().LoadAssetAsync<T>(assetInfo, priority);

    public static SceneHandle LoadSceneAsync(string location, SceneLoadMode mode = SceneLoadMode.Single, uint priority = 100) =>
        RequireDefault().LoadSceneAsync(location, mode, priority);

    /// <summary>The frame's operations phase: starts waiting loads, then advances every running operation.</summary>
    internal static void Update()
    {
        foreach (var package in Packages.Values.ToArray())
        {
            package.Loads.Pump();
        }

        Runner.Update();
    }

    internal static void DestroyPackage(AssetPackage package, AssetOperation destruction)
    {
        Runner.AbortAll(package);
        package.Teardown();
        if (Packages.GetValueOrDefault(package.PackageName) == package)
        {
            Packages.Remove(package.PackageName);
        }

        if (DefaultPackage == package)
        {
            DefaultPackage = null;
        }

        StartOperation(destruction);
    }

    private static AssetPackage RequireDefault() =>
        DefaultPackage ?? throw new InvalidOperationException("there is no default package; set one with SetDefaultPackage");

    /// <summary>Ends everything: operations aborted, packages destroyed, the frame left. The world's reset calls it.</summary>
    private static void Shutdown()
    {
        Runner.AbortAll(null);
        foreach (var package in Packages.Values)
        {
            package.Teardown();
        }

        Packages.Clear();
        DefaultPackage = null;
        _frameSystem?.Dispose();
        _frameSystem = null;
        _settings = null;
    }
}
