/*
 * Puts signed package versions into DevHost's resource folder and takes the asset manager through
 * initializing, manifest update, download and load against them. The constructor sets up the
 * manager with the signer's public key, while HostMode reads Server, which is set only once
 * InitializeAsync has run. A test publishes a version first, then gets a package from
 * InitializedPackage or ReadyPackage and hands it to Download or LoadText. These helpers turn
 * asynchronous operations into plain calls by stepping frames in Await.
 */
using Assets;
using Assets.Format;
using Engine;

namespace Reliability.Support;

/// <summary>
/// The asset manager in host play mode against DevHost's main and fallback resource hosts, which
/// serve package versions written by <see cref="SignedPackage"/> under "/pkg/&lt;version&gt;/".
/// </summary>
public abstract class AssetHostTest : DevHostWorldTest
{
    protected const string PackageName = "MainPackage";

    protected AssetHostTest()
    {
        CacheRoot = Path.Combine(TempFolder, "cache");
        AssetManager.Initialize(new AssetManagerSettings
        {
            ManifestPublicKey = Signer.PublicKey,
            BuiltinRoot = Path.Combine(TempFolder, "builtin"),
            CacheRoot = CacheRoot,
        });
    }

    protected SignedPackage Signer { get; } = new();

    protected string CacheRoot { get; }

    protected string CacheFolder => Path.Combine(CacheRoot, PackageName);

    protected string BundlesFolder => Path.Combine(CacheFolder, "bundles");

    protected string VersionFolder(string version) => Path.Combine(DataFolder, "resources", "pkg", version);

    /// <summary>Publishes a version of text assets, one bundle per entry of <paramref name="bundles"/>, on both hosts.</summary>
    protected IReadOnlyList<(BundleEntry Entry, byte[] Bytes)> Publish(string version, params (string Bundle, string[] Locations)[] bundles)
    {
        // ToList matters: the result is read three times below, and a lazy query would zip the
        // bundles again on each pass. The bytes an entry is made from are thus the very ones
        // written.
        var made = bundles.Select(b => (Bytes: SignedPackage.Zip(b.Locations), b.Bundle, b.Locations))
            .Select(b => (Entry: SignedPackage.Entry(b.Bundle, b.Bytes), b.Bytes, b.Locations)).ToList();
        // A bundle with two locations gives one bundle entry and two asset entries that both name
        // it, tagged "Preload".
        Signer.WriteVersion(VersionFolder(version), PackageName, version, [.. made.Select(b => (b.Entry, b.Bytes))],
            made.SelectMany(b => b.Locations.Select(l => new AssetEntry(l, b.Entry.Name, ["Preload"]))));
        return [.. made.Select(b => (b.Entry, b.Bytes))];
    }

    protected HostParameters HostMode(string version) =>
        new(new BuiltinFileSystemOptions(), new CacheFileSystemOptions(new Urls($"{Server.Urls.Main}/pkg/{version}", $"{Server.Urls.Fallback}/pkg/{version}")));

    /// <summary>
    /// Returns once the operation is done, whether it succeeded or failed; callers that need
    /// success check the status themselves.
    /// </summary>
    protected T Await<T>(T waitable) where T : IWaitable
    {
        Assert.True(Host.RunUntil(() => waitable.IsDone, ManyFrames), waitable.GetType().Name + " did not end");
        return waitable;
    }

    protected static void AssertSucceeded(AssetOperation operation) =>
        Assert.True(operation.Status == OperationStatus.Succeed, $"{operation.GetType().Name}: {operation.Status} {operation.Error}");

    protected AssetPackage InitializedPackage(string version)
    {
        // A second call finds the package by name, so the same package is initialized again, now
        // with the addresses of the version passed in.
        var package = AssetManager.TryGetPackage(PackageName) ?? AssetManager.CreatePackage(PackageName);
        AssertSucceeded(Await(package.InitializeAsync(HostMode(version))));
        return package;
    }

    protected AssetPackage ReadyPackage(string version)
    {
        var package = InitializedPackage(version);
        AssertSucceeded(Await(package.UpdatePackageManifestAsync(version)));
        return package;
    }

    /// <summary>
    /// The downloader's status is not asserted, so a test can let a download fail and inspect what
    /// comes back.
    /// </summary>
    protected PackageDownloader Download(AssetPackage package, int retries = 1, int timeoutSeconds = 5)
    {
        var downloader = package.CreateDownloader(4, retries, timeoutSeconds);
        downloader.Begin();
        return Await(downloader);
    }

    protected string LoadText(AssetPackage package, string location)
    {
        var handle = Await(package.LoadAssetAsync<TextAsset>(location));
        Assert.True(handle.Status == OperationStatus.Succeed, handle.LastError);
        var text = ((TextAsset)handle.AssetObject!).Text;
        handle.Release();
        return text;
    }

    /// <summary>Every file in the cache's bundle folder hashes to the name it carries, and no part is left in temp/.</summary>
    protected void AssertCacheVerified() => CacheCheck.AssertVerified(CacheFolder);

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        Signer.Dispose();
    }

    private sealed class Urls(string main, string fallback) : IRemoteUrls
    {
        public string GetRemoteMainURL(string fileName) => main + "/" + fileName;

        public string GetRemoteFallbackURL(string fileName) => fallback + "/" + fileName;
    }
}
