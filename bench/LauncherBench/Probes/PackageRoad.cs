using Assets;
using Engine;

namespace LauncherBench.Probes;

/// <summary>
/// The asset manager's road as the launcher walks it: start the manager, initialise the package in
/// host play mode, ask for the version, make its manifest the active one. Each operation is
/// advanced by real frames of the host given.
/// </summary>
public sealed class PackageRoad(Func<Func<bool>, int, bool> runUntil)
{
    private const int FrameLimit = 60 * 60 * 10;

    public static void StartManager(string publicKey, string cacheRoot)
    {
        Log.ToConsole = false;
        var data = Path.Combine(cacheRoot, "..", "persistent");
        AppInfo.PersistentDataPath = data;
        AssetManager.Initialize(new AssetManagerSettings
        {
            ManifestPublicKey = publicKey,
            CacheRoot = cacheRoot,
            BuiltinRoot = Path.Combine(data, "no-builtin"),
        });
    }

    public AssetPackage OpenPackage(string packageName, string baseUrl)
    {
        var package = AssetManager.CreatePackage(packageName);
        Await(package.InitializeAsync(new HostParameters(new BuiltinFileSystemOptions(), new CacheFileSystemOptions(new FlatUrls(baseUrl)))));
        var version = Await(package.RequestPackageVersionAsync());
        Await(package.UpdatePackageManifestAsync(version.PackageVersion));
        return package;
    }

    /// <summary>Runs frames until the operation ends; a failed or unfinished operation ends the probe with its error.</summary>
    public T Await<T>(T operation) where T : AssetOperation
    {
        if (!runUntil(() => operation.IsDone, FrameLimit))
        {
            throw new InvalidOperationException($"{operation.GetType().Name} did not end within {FrameLimit} frames");
        }

        if (operation.Status != OperationStatus.Succeed)
        {
            throw new InvalidOperationException($"{operation.GetType().Name} failed: {operation.Error}");
        }

        return operation;
    }
}
