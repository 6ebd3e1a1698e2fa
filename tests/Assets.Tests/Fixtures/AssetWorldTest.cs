using Assets.Tests.Hosts;
using Engine;
using TestSupport;

namespace Assets.Tests.Fixtures;

/// <summary>
/// A fresh world with the asset manager started in it, a package built by the builder, and two
/// loopback hosts (main and fallback) serving the builder's output folder.
/// </summary>
public abstract class AssetWorldTest : WorldTest, IAsyncLifetime
{
    /// <summary>Enough manual-clock frames for loopback I/O and one-second stall time-outs.</summary>
    protected const int ManyFrames = 20_000;

    protected AssetWorldTest()
    {
        Package = new TestPackage(Path.Combine(TempFolder, "package"));
        Package.Build("1");
        BuiltinRoot = Path.Combine(TempFolder, "builtin");
        CacheRoot = Path.Combine(TempFolder, "cache");
        AssetManager.Initialize(Settings());
    }

    protected AssetManagerSettings Settings(int concurrentLoads = 8) => new()
    {
        ManifestPublicKey = Package.PublicKey,
        BuiltinRoot = BuiltinRoot,
        CacheRoot = CacheRoot,
        EditorContentRoot = Path.Combine(TempFolder, "editor"),
        ConcurrentLoads = concurrentLoads,
    };

    /// <summary>
    /// The process dies and starts again: nothing of the manager survives but the files it left.
    /// A stopped download's background task lets go of its part file a moment after the stop, as a dying process would.
    /// </summary>
    protected void Restart(int concurrentLoads = 8)
    {
        World.Reset();
        var temp = Path.Combine(CacheFolder, "temp");
        foreach (var part in Directory.Exists(temp) ? Directory.GetFiles(temp) : [])
        {
            WaitUntilClosed(part);
        }

        AssetManager.Initialize(Settings(concurrentLoads));
    }

    private static void WaitUntilClosed(string path)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                using var _ = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                return;
            }
            catch (IOException) when (watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                Thread.Sleep(10);
            }
        }
    }

    protected TestPackage Package { get; }
    protected string BuiltinRoot { get; }
    protected string CacheRoot { get; }
    protected LoopbackHost Main { get; private set; } = null!;
    protected LoopbackHost Fallback { get; private set; } = null!;

    protected string CacheFolder => Path.Combine(CacheRoot, TestPackage.Name);

    public async Task InitializeAsync()
    {
        Main = await LoopbackHost.StartAsync(Package.Output);
        Fallback = await LoopbackHost.StartAsync(Package.Output);
    }

    public async Task DisposeAsync()
    {
        await Main.DisposeAsync();
        await Fallback.DisposeAsync();
    }

    protected TestUrls UrlsFor(string version) => new($"{Main.BaseUrl}/{version}", $"{Fallback.BaseUrl}/{version}");

    protected HostParameters HostMode(string version) =>
        new(new BuiltinFileSystemOptions(), new CacheFileSystemOptions(UrlsFor(version)));

    /// <summary>Runs frames until the operation (or handle) is done; fails the test when it never is.</summary>
    protected T Await<T>(T waitable) where T : IWaitable
    {
        Assert.True(Host.RunUntil(() => waitable.IsDone, ManyFrames), $"{waitable.GetType().Name} did not finish");
        return waitable;
    }

    protected static void AssertSucceeded(AssetOperation operation) =>
        Assert.True(operation.Status == OperationStatus.Succeed, $"{operation.GetType().Name}: {operation.Status} {operation.Error}");

    /// <summary>A host-mode package initialised, with the manifest of the version active.</summary>
    protected AssetPackage ReadyHostPackage(string version = "1")
    {
        var package = AssetManager.CreatePackage(TestPackage.Name);
        AssertSucceeded(Await(package.InitializeAsync(HostMode(version))));
        AssertSucceeded(Await(package.UpdatePackageManifestAsync(version)));
        return package;
    }

    /// <summary>Downloads what the package lacks and checks that it all arrived.</summary>
    protected void DownloadAll(AssetPackage package)
    {
        var downloader = package.CreateDownloader(4, 1, 5);
        downloader.Begin();
        AssertSucceeded(Await(downloader));
    }

    /// <summary>Builds version 2 with a bundle large enough that a test can stop its download midway.</summary>
    protected (Assets.Format.PackageManifest Manifest, Assets.Format.BundleEntry Big) BuildVersionWithBigBundle()
    {
        Package.WriteContent("Assets/MainPackage/Texts/big.bin", Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(600_000)));
        Package.Build("2");
        var manifest = Package.Open("2");
        return (manifest, manifest.FindBundle("texts")!);
    }

    /// <summary>Copies a built version folder to where the built-in copy ships.</summary>
    protected void ShipBuiltin(string version)
    {
        var target = Path.Combine(BuiltinRoot, TestPackage.Name);
        Directory.CreateDirectory(target);
        foreach (var file in Directory.GetFiles(Path.Combine(Package.Output, version)))
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
        }
    }

    protected string[] CachedBundles() =>
        Directory.Exists(Path.Combine(CacheFolder, "bundles")) ? Directory.GetFiles(Path.Combine(CacheFolder, "bundles")) : [];
}
