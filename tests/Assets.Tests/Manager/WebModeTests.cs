/*
 * Runs a package in web mode, where bundles come from a web server and pass through a decryption
 * hook instead of being cached on disk. Each test builds version "w1" with an XOR key, initializes
 * a package on that version's URL, updates the manifest and then loads a text asset. XorDecryption
 * undoes the XOR and records its calls, so the tests can tell whether and with what the hook was
 * reached.
 */
using Assets.Tests.Fixtures;
using Engine;

namespace Assets.Tests.Manager;

[Collection("World")]
public sealed class WebModeTests : AssetWorldTest
{
    private const byte Key = 0xA7;

    /// <summary>The decryption hook as the launcher writes it: undo the builder's XOR, then load the bundle from memory.</summary>
    private sealed class XorDecryption : IWebBundleDecryption
    {
        public List<(string Name, uint Crc)> Seen { get; } = [];

        public WebBundleLoadResult LoadAssetBundle(WebBundleFileInfo fileInfo)
        {
            // List does not support concurrent writers, so the lock keeps the record intact should
            // hook calls overlap.
            lock (Seen)
            {
                Seen.Add((fileInfo.BundleName, fileInfo.Crc32));
            }

            // The XOR runs on a copy, leaving the fetched bytes in fileInfo unchanged.
            var copy = fileInfo.FileData.ToArray();
            for (var i = 0; i < copy.Length; i++)
            {
                // XOR with the same key is its own inverse: 0x50 is stored as 0xF7, and 0xF7 ^
                // 0xA7 gives 0x50 again.
                copy[i] ^= Key;
            }

            return new WebBundleLoadResult(BundleArchive.FromBytes(copy));
        }
    }

    [Fact]
    public void Web_bundles_are_fetched_checked_and_opened_through_the_decryption_hook()
    {
        Package.Build("w1", webKey: Key);
        var decryption = new XorDecryption();
        var package = AssetManager.CreatePackage(TestPackage.Name);
        var options = new WebServerFileSystemOptions(decryption, RootUrl: $"{Main.BaseUrl}/w1");

        AssertSucceeded(Await(package.InitializeAsync(new WebParameters(options))));
        var version = Await(package.RequestPackageVersionAsync());
        AssertSucceeded(Await(package.UpdatePackageManifestAsync(version.PackageVersion)));
        var handle = Await(package.LoadAssetAsync<TextAsset>("Assets/MainPackage/Texts/hello.txt"));

        Assert.Equal("w1", version.PackageVersion);
        Assert.Equal("hello", ((TextAsset)handle.AssetObject!).Text);
        var texts = Package.Open("w1").FindBundle("texts")!;
        // Comparing the whole list also proves that the hook ran just once, with the CRC the
        // manifest states.
        Assert.Equal([("texts", texts.Crc32)], decryption.Seen);
        Assert.False(Directory.Exists(CacheFolder));
    }

    [Fact]
    public void A_web_bundle_that_differs_from_its_manifest_never_reaches_the_hook()
    {
        Package.Build("w1", webKey: Key);
        var texts = Package.Open("w1").FindBundle("texts")!;
        var path = Path.Combine(Package.Output, "w1", texts.FileName);
        var bytes = File.ReadAllBytes(path);
        // Flipping the lowest bit of the last byte keeps the length, and the manifest stays
        // untouched, so its update still succeeds and only the bundle load fails.
        bytes[^1] ^= 1;
        File.WriteAllBytes(path, bytes);
        var decryption = new XorDecryption();
        var package = AssetManager.CreatePackage(TestPackage.Name);
        AssertSucceeded(Await(package.InitializeAsync(new WebParameters(new WebServerFileSystemOptions(decryption, RootUrl: $"{Main.BaseUrl}/w1")))));
        AssertSucceeded(Await(package.UpdatePackageManifestAsync("w1")));

        var handle = Await(package.LoadAssetAsync<TextAsset>("Assets/MainPackage/Texts/hello.txt"));

        Assert.Contains("does not match its manifest", handle.LastError, StringComparison.Ordinal);
        // An empty record means the content check comes before decryption.
        Assert.Empty(decryption.Seen);
    }
}
