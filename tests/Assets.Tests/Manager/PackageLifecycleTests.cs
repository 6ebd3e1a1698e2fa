/*
 * Follows packages from creation to destruction in offline, host and editor-simulation mode. The
 * working order is create, initialise, request a version, update the manifest, then download or
 * load; calls made before initialisation fail on their operation or handle, while CreateDownloader
 * throws. Other tests repeat a failed initialisation, and destroy a package with work still
 * pending to see what ends, what runs on and whether the name can be used again.
 */
using Assets.Tests.Fixtures;
using Engine;

namespace Assets.Tests.Manager;

[Collection("World")]
public sealed class PackageLifecycleTests : AssetWorldTest
{
    /// <summary>
    /// Each read builds a new parameters object, so repeated InitializeAsync calls in one test do
    /// not share an instance.
    /// </summary>
    private static OfflineParameters OfflineMode => new(new BuiltinFileSystemOptions());

    /// <summary>A user-defined operation that runs until it is told to stop, like the patch flow does.</summary>
    private sealed class RunningOperation : AssetOperation
    {
        protected override void OnStart()
        {
        }

        /// <summary>
        /// Status is left alone, so the operation stays Processing until something outside ends it.
        /// </summary>
        protected override void OnUpdate()
        {
        }
    }

    [Fact]
    public void Offline_play_runs_from_the_builtin_copy_alone()
    {
        ShipBuiltin("1");
        var package = AssetManager.CreatePackage(TestPackage.Name);

        AssertSucceeded(Await(package.InitializeAsync(OfflineMode)));
        var request = Await(package.RequestPackageVersionAsync());
        AssertSucceeded(Await(package.UpdatePackageManifestAsync(request.PackageVersion)));
        // The built-in copy already holds the bundles, so this downloader has zero files to fetch
        // and still ends as Succeed.
        var downloader = package.CreateDownloader(10, 3, 60);
        downloader.Begin();
        AssetManager.SetDefaultPackage(package);
        var handle = Await(AssetManager.LoadAssetAsync<TextAsset>("Assets/MainPackage/Texts/hello.txt"));

        Assert.Equal(PlayMode.Offline, package.Mode);
        Assert.Equal("1", request.PackageVersion);
        Assert.Equal((0, OperationStatus.Succeed), (downloader.TotalFileCount, downloader.Status));
        Assert.Equal("hello", ((TextAsset)handle.AssetObject!).Text);
        // The Main host saw no request, so version, manifest and text were all found without it.
        Assert.Empty(Main.Requests);
        // Version 9 was not shipped, and offline mode has no server to ask for it, so the update
        // fails.
        Assert.Equal(OperationStatus.Failed, Await(package.UpdatePackageManifestAsync("9")).Status);
    }

    [Fact]
    public void A_failed_initialisation_can_be_repeated_and_then_succeeds()
    {
        var package = AssetManager.CreatePackage(TestPackage.Name);

        // Nothing is shipped yet, which makes this first attempt fail. A Failed status permits
        // another InitializeAsync, whereas Processing and Succeed both refuse one.
        var failed = Await(package.InitializeAsync(OfflineMode));
        Assert.Equal((OperationStatus.Failed, OperationStatus.Failed), (failed.Status, package.InitializeStatus));
        Assert.Contains("no built-in copy", failed.Error, StringComparison.Ordinal);
        ShipBuiltin("1");
        // The retry is not awaited yet, so the package is still Processing when the next call
        // comes. That call fails by itself and does not disturb the retry, which succeeds
        // afterwards.
        var retried = package.InitializeAsync(OfflineMode);
        Assert.Equal(OperationStatus.Processing, package.InitializeStatus);
        var refused = Await(package.InitializeAsync(OfflineMode));
        AssertSucceeded(Await(retried));

        Assert.Equal(OperationStatus.Succeed, package.InitializeStatus);
        Assert.Contains("initialising already", refused.Error, StringComparison.Ordinal);
        Assert.Contains("initialised already", Await(package.InitializeAsync(OfflineMode)).Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_destroyed_package_is_gone_and_a_new_one_initialises_afresh()
    {
        ShipBuiltin("1");
        var package = AssetManager.CreatePackage(TestPackage.Name);
        AssertSucceeded(Await(package.InitializeAsync(OfflineMode)));
        AssetManager.SetDefaultPackage(package);
        var pending = package.RequestPackageVersionAsync();
        var userOperation = new RunningOperation();
        // Two operations are under way at destruction. The package's own version request must end
        // as failed, while this user operation, started under the package's name, must keep
        // running.
        AssetManager.StartOperation(TestPackage.Name, userOperation);

        // Destruction is not finished when the call returns, so it is awaited before the registry,
        // the default package and the status are checked.
        var destruction = package.DestroyAsync();
        Assert.False(destruction.IsDone);
        Await(destruction);

        Assert.Equal(OperationStatus.Succeed, destruction.Status);
        Assert.Equal(OperationStatus.Failed, pending.Status);
        Assert.Equal(OperationStatus.Processing, userOperation.Status);
        Assert.Null(AssetManager.TryGetPackage(TestPackage.Name));
        Assert.Null(AssetManager.DefaultPackage);
        Assert.Equal(OperationStatus.None, package.InitializeStatus);
        // Creating the name again would throw if the old package were still registered. Using
        // another play mode this time shows that the earlier initialisation has no hold on the new
        // package.
        var again = AssetManager.CreatePackage(TestPackage.Name);
        AssertSucceeded(Await(again.InitializeAsync(HostMode("1"))));
        Assert.Equal(PlayMode.Host, again.Mode);
    }

    [Fact]
    public void Operations_of_an_uninitialised_package_fail_with_a_clear_error()
    {
        var package = AssetManager.CreatePackage(TestPackage.Name);

        Assert.Contains("not initialised", Await(package.RequestPackageVersionAsync()).Error, StringComparison.Ordinal);
        Assert.Contains("not initialised", Await(package.UpdatePackageManifestAsync("1")).Error, StringComparison.Ordinal);
        Assert.Contains("not initialised", Await(package.ClearCacheFilesAsync(ClearCacheMode.AllBundleFiles)).Error, StringComparison.Ordinal);
        Assert.Contains("not initialised", Await(package.LoadAssetAsync<TextAsset>("x")).LastError, StringComparison.Ordinal);
        // CreateDownloader reports the missing initialisation by throwing. The two CreatePackage
        // calls are refused for their names: the first is taken already, the second contains a
        // path.
        Assert.Throws<InvalidOperationException>(() => package.CreateDownloader(1, 1, 1));
        Assert.Throws<InvalidOperationException>(() => AssetManager.CreatePackage(TestPackage.Name));
        Assert.Throws<ArgumentException>(() => AssetManager.CreatePackage("../x"));
    }

    [Fact]
    public void Editor_simulation_loads_the_content_folder_in_place()
    {
        Directory.CreateDirectory(Path.Combine(TempFolder, "editor"));
        // SimulateBuild is given just a package name, so the content has to stand in a folder of
        // that name before the call.
        Directory.Move(Package.Content, Path.Combine(TempFolder, "editor", TestPackage.Name));
        var package = AssetManager.CreatePackage(TestPackage.Name);
        var build = EditorSimulation.SimulateBuild(TestPackage.Name);

        AssertSucceeded(Await(package.InitializeAsync(new EditorSimulationParameters(new EditorFileSystemOptions(build.PackageRootDirectory)))));
        AssertSucceeded(Await(package.UpdatePackageManifestAsync(Await(package.RequestPackageVersionAsync()).PackageVersion)));
        // The edit comes after the manifest update, so getting the new text back shows that the
        // file is read from the folder at load time.
        File.WriteAllText(Path.Combine(build.PackageRootDirectory, "Assets/MainPackage/Texts/hello.txt"), "edited in place");
        var handle = Await(package.LoadAssetAsync<TextAsset>("Assets/MainPackage/Texts/hello.txt"));

        Assert.Equal("edited in place", ((TextAsset)handle.AssetObject!).Text);
        Assert.Equal(3, package.GetAssetInfosByTag("Preload").Length);
    }
}
