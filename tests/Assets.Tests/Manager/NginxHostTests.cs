/*
 * Serves a built version through nginx and checks that a download cut off by a restart continues
 * where it stopped. The test downloads at a limited rate until the big bundle is partly there,
 * restarts, and finishes with a second downloader. The access log then shows which requests were
 * made.
 */
using Assets.Tests.Fixtures;
using Engine;
using TestSupport;

namespace Assets.Tests.Manager;

[Collection("World")]
public sealed class NginxHostTests : AssetWorldTest
{
    [NginxFact]
    public void A_version_served_by_nginx_downloads_and_resumes_after_a_kill_with_a_range_request()
    {
        var (manifest, big) = BuildVersionWithBigBundle();
        using var nginx = NginxHost.Start(Package.Output, Path.Combine(TempFolder, "nginx"), bytesPerSecond: 400_000);
        var urls = new TestUrls($"{nginx.BaseUrl}/2", $"{nginx.BaseUrl}/2");
        var package = Ready(urls);
        var first = package.CreateDownloader(4, 1, 10);
        first.Begin();
        // TotalBytes minus big.Size is the size of the other bundles, so the wait ends with those
        // complete and over 100,000 bytes of the big one received.
        Assert.True(Host.RunUntil(() => first.CurrentFileCount == manifest.Bundles.Count - 1 && first.CurrentBytes > first.TotalBytes - big.Size + 100_000, ManyFrames));

        Restart();
        var restarted = Ready(urls);
        var second = restarted.CreateDownloader(4, 1, 10);
        // Finished bundles are not wanted again after the restart; the partly loaded one still
        // counts as a file to download.
        Assert.Equal(1, second.TotalFileCount);
        second.Begin();
        AssertSucceeded(Await(second));
        AssetManager.SetDefaultPackage(restarted);
        var hello = Await(AssetManager.LoadAssetAsync<TextAsset>("Assets/MainPackage/Texts/hello.txt"));

        Assert.Equal("hello", ((TextAsset)hello.AssetObject!).Text);
        var log = nginx.AccessLog();
        Assert.Contains(log, line => line.StartsWith($"/2/{big.FileName} 206 \"bytes=", StringComparison.Ordinal));
        Assert.All(manifest.Bundles.Where(b => b != big), b => Assert.Single(log, line => line.StartsWith($"/2/{b.FileName} ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The order matters: the version request needs an initialised package, and the manifest update
    /// needs the version it returns.
    /// </summary>
    private AssetPackage Ready(TestUrls urls)
    {
        var package = AssetManager.CreatePackage(TestPackage.Name);
        AssertSucceeded(Await(package.InitializeAsync(new HostParameters(new BuiltinFileSystemOptions(), new CacheFileSystemOptions(urls)))));
        var version = Await(package.RequestPackageVersionAsync());
        AssertSucceeded(Await(package.UpdatePackageManifestAsync(version.PackageVersion)));
        return package;
    }
}
