/*
 * Tests what each ClearCacheMode deletes from the download cache. Both tests start from a cache
 * that has held two versions, then compare the files on disk, and what a new downloader would
 * fetch, after each clearing.
 */
using Assets.Tests.Fixtures;

namespace Assets.Tests.Manager;

[Collection("World")]
public sealed class CacheClearingTests : AssetWorldTest
{
    /// <summary>
    /// Only hello.txt changes between the versions, so version 2 shares its other bundles with
    /// version 1 and downloads just a new texts bundle.
    /// </summary>
    private AssetPackage UpdatedToVersionTwo()
    {
        var one = ReadyHostPackage("1");
        DownloadAll(one);
        Await(one.DestroyAsync());
        Package.WriteContent("Assets/MainPackage/Texts/hello.txt", "hello two");
        Package.Build("2");
        var two = ReadyHostPackage("2");
        DownloadAll(two);
        return two;
    }

    private string[] CachedNames() => [.. CachedBundles().Select(Path.GetFileName).Order()!];

    [Fact]
    public void Clearing_unused_bundles_keeps_exactly_those_of_the_active_manifest()
    {
        var package = UpdatedToVersionTwo();
        // The three bundles of version 2 and the replaced texts bundle of version 1.
        Assert.Equal(4, CachedNames().Length);

        var clearing = Await(package.ClearCacheFilesAsync(ClearCacheMode.UnusedBundleFiles));

        AssertSucceeded(clearing);
        Assert.Equal(Package.Open("2").Bundles.Select(b => b.FileName).Order(), CachedNames());
        var calls = 0;
        // Subscribes after the operation has ended: the handler must still run, at once and only
        // once.
        clearing.Completed += _ => calls++;
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Clearing_by_tags_all_bundles_and_manifests_removes_what_the_mode_names()
    {
        var package = UpdatedToVersionTwo();
        var texts = Package.Open("2").FindBundle("texts")!.FileName;

        AssertSucceeded(Await(package.ClearCacheFilesAsync(ClearCacheMode.BundleFilesByTags, "Texts")));
        Assert.DoesNotContain(texts, CachedNames());
        // The downloader compares the active manifest with the cache, so the one deleted bundle is
        // the one it lists.
        Assert.Equal(1, package.CreateDownloader(1, 0, 5).TotalFileCount);

        AssertSucceeded(Await(package.ClearCacheFilesAsync(ClearCacheMode.UnusedManifestFiles)));
        Assert.Equal(["MainPackage_2.manifest", "MainPackage_2.manifest.sig"], Directory.GetFiles(Path.Combine(CacheFolder, "manifests")).Select(Path.GetFileName).Order());
        AssertSucceeded(Await(package.ClearCacheFilesAsync(ClearCacheMode.AllManifestFiles)));
        Assert.Empty(Directory.GetFiles(Path.Combine(CacheFolder, "manifests")));
        AssertSucceeded(Await(package.ClearCacheFilesAsync(ClearCacheMode.AllBundleFiles)));
        Assert.Empty(CachedNames());
        // The active manifest stays usable after its cached file has been deleted: the downloader
        // still knows all three bundles.
        Assert.Equal(3, package.CreateDownloader(1, 0, 5).TotalFileCount);
    }
}
