/*
 * Turns a package name, the play mode's parameters and the manager's settings into one storage
 * object. The runtime type of the parameters picks the storage, and the helpers supply folders or
 * URLs that the options leave null. A root given in the options is used as it stands; only a
 * default root gets the package name appended.
 */
using Assets.Cache;

namespace Assets.Storage;

/// <summary>Makes the file systems that a play mode's parameters ask for, with the manager's default folders.</summary>
internal static class StorageFactory
{
    public static PackageStorage Create(string packageName, InitializeParameters parameters, AssetManagerSettings settings)
    {
        var trust = new ManifestTrust(settings.ManifestPublicKey);
        return parameters switch
        {
            EditorSimulationParameters editor => new EditorStorage(packageName, editor.EditorFileSystem.PackageRootFolder),
            OfflineParameters offline => new OfflineStorage(packageName, Builtin(packageName, offline.BuiltinFileSystem, settings, trust)),
            HostParameters host => new HostStorage(packageName, Builtin(packageName, host.BuiltinFileSystem, settings, trust),
                new PackageCache(host.CacheFileSystem.RootFolder ?? Path.Combine(CacheRoot(settings), packageName)),
                host.CacheFileSystem.RemoteUrls, trust),
            WebParameters web => new WebStorage(packageName,
                web.WebServerFileSystem.RootUrl ?? WebRoot(packageName, settings), web.WebServerFileSystem, trust),
            _ => throw new ArgumentException($"unknown initialisation parameters {parameters.GetType().Name}", nameof(parameters)),
        };
    }

    /// <summary>
    /// With no RootFolder, package "Main" resolves to BuiltinRoot/Main, or to BuiltinPackages/Main
    /// under the application's base directory when BuiltinRoot is null too.
    /// </summary>
    private static BuiltinFiles Builtin(string packageName, BuiltinFileSystemOptions options, AssetManagerSettings settings, ManifestTrust trust) =>
        new(options.RootFolder ?? Path.Combine(settings.BuiltinRoot ?? Path.Combine(AppContext.BaseDirectory, "BuiltinPackages"), packageName),
            packageName, trust);

    private static string CacheRoot(AssetManagerSettings settings) =>
        settings.CacheRoot ?? Path.Combine(Engine.AppInfo.PersistentDataPath, "AssetCache");

    /// <summary>
    /// Evaluated only when the web options give no RootUrl, so a missing setting throws just then.
    /// Trimming makes "root/" and "root" both yield "root/Main".
    /// </summary>
    private static string WebRoot(string packageName, AssetManagerSettings settings) =>
        (settings.WebServerRootUrl ?? throw new InvalidOperationException("the asset manager has no web server root URL in its settings"))
            .TrimEnd('/') + "/" + packageName;
}
