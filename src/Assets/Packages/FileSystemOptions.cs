namespace Assets;

/// <summary>The built-in copy beside the executable; the default root is the manager's built-in folder plus the package name.</summary>
public sealed record BuiltinFileSystemOptions(string? RootFolder = null);

/// <summary>The cache in the persistent folder, filled from the remote hosts that the hook names.</summary>
public sealed record CacheFileSystemOptions(IRemoteUrls RemoteUrls, string? RootFolder = null);

/// <summary>A package's content folder, used in place (the root of a simulated build).</summary>
public sealed record EditorFileSystemOptions(string PackageRootFolder);

/// <summary>
/// Files fetched from the web server: the default root URL is the manager's web server root plus
/// the package name. <paramref name="BypassHttpCache"/> asks every cache on the way to revalidate;
/// off by default, which leaves the HTTP cache in use.
/// </summary>
public sealed record WebServerFileSystemOptions(IWebBundleDecryption Decryption, bool BypassHttpCache = false, string? RootUrl = null);
