/*
 * Loads assets through a package and checks how each load ends: missing location, wrong type,
 * bundle absent, damaged or carrying an unlisted entry, and the order of queued loads. Each test
 * gets a package from ReadyHostPackage, usually fills its cache with DownloadAll, then runs a load
 * to its end with Await and reads the handle's Status and LastError. Failures are expected on the
 * handle, not as exceptions. Anything that alters the built package or the load limit has to
 * happen before ReadyHostPackage, while damage to the cache has to follow the download.
 */
using System.IO.Compression;
using Assets.Format;
using Assets.Tests.Fixtures;
using Engine;

namespace Assets.Tests.Manager;

[Collection("World")]
public sealed class LoadingTests : AssetWorldTest
{
    [Fact]
    public void A_missing_location_or_an_unloadable_type_completes_as_failed()
    {
        var package = ReadyHostPackage();
        DownloadAll(package);

        var missing = Await(package.LoadAssetAsync<TextAsset>("Assets/MainPackage/none.txt"));
        // The location exists and holds text, so only the requested type can make this load fail.
        var wrongType = Await(package.LoadAssetAsync<SceneObject>("Assets/MainPackage/Texts/hello.txt"));
        var info = package.GetAssetInfo("Assets/MainPackage/none.txt");

        Assert.Equal(OperationStatus.Failed, missing.Status);
        Assert.Contains("no asset at Assets/MainPackage/none.txt", missing.LastError, StringComparison.Ordinal);
        Assert.Null(missing.AssetObject);
        Assert.Contains("which is no SceneObject", wrongType.LastError, StringComparison.Ordinal);
        Assert.False(info.IsValid);
        // Each line is cut just after its first ": ", which leaves the fixed prefix and drops the
        // reason. The comparison covers the whole list, so GetAssetInfo on the missing location
        // must not have logged an error of its own.
        Assert.Equal(
            ["cannot load Assets/MainPackage/none.txt from MainPackage: ", "cannot load Assets/MainPackage/Texts/hello.txt from MainPackage: "],
            Lines(LogLevel.Error).Select(l => l[..(l.IndexOf(": ", StringComparison.Ordinal) + 2)]));
    }

    [Fact]
    public void A_bundle_that_is_not_downloaded_fails_its_load()
    {
        // Without DownloadAll the manifest knows the bundle but the cache doesn't hold it.
        var package = ReadyHostPackage();

        var handle = Await(package.LoadAssetAsync<TextAsset>("Assets/MainPackage/Texts/hello.txt"));

        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("is not downloaded", handle.LastError, StringComparison.Ordinal);
    }

    [Fact]
    public void A_cached_bundle_with_a_flipped_bit_fails_its_load_and_is_downloaded_again()
    {
        var package = ReadyHostPackage();
        DownloadAll(package);
        var texts = package.ActiveManifest!.FindBundle("texts")!;
        var path = CachedBundles().Single(file => file.EndsWith(texts.FileName, StringComparison.Ordinal));
        var bytes = File.ReadAllBytes(path);
        // One bit in the middle changes while the length stays the same, so a size check alone
        // would not notice.
        bytes[bytes.Length / 2] ^= 0x10;
        File.WriteAllBytes(path, bytes);

        var handle = Await(package.LoadAssetAsync<TextAsset>("Assets/MainPackage/Texts/hello.txt"));

        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains($"the cached bundle \"texts\" ({texts.FileName}) of {TestPackage.Name} is damaged: its SHA-256 does not match the manifest",
            handle.LastError, StringComparison.Ordinal);
        // The failed load removes the damaged file, which is why a downloader created afterwards
        // finds exactly one file to fetch.
        Assert.False(File.Exists(path));
        var downloader = package.CreateDownloader(4, 1, 5);
        Assert.Equal(1, downloader.TotalFileCount);
        downloader.Begin();
        AssertSucceeded(Await(downloader));
        var again = Await(package.LoadAssetAsync<TextAsset>("Assets/MainPackage/Texts/hello.txt"));
        Assert.Equal(OperationStatus.Succeed, again.Status);
    }

    [Fact]
    public void Higher_priority_loads_go_first_and_released_handles_drop_their_asset()
    {
        // With a single load slot the two requests must queue; with more they could run side by
        // side and their order would prove nothing.
        Restart(concurrentLoads: 1);
        var package = ReadyHostPackage();
        DownloadAll(package);
        var order = new List<string>();

        // The low priority load is requested first, so finishing second can only come from its
        // priority.
        var low = package.LoadAssetAsync<TextAsset>("Assets/MainPackage/HotUpdateDLLs/MetaDataDllToLoad.txt", priority: 0);
        var high = package.LoadAssetAsync<TextAsset>("Assets/MainPackage/Texts/hello.txt", priority: 100);
        // The condition is evaluated repeatedly, so the Contains checks keep each name to one
        // entry and the count reaches 2 only once both loads are done.
        Assert.True(Host.RunUntil(() =>
        {
            if (high.IsDone && !order.Contains("high"))
            {
                order.Add("high");
            }

            if (low.IsDone && !order.Contains("low"))
            {
                order.Add("low");
            }

            return order.Count == 2;
        }, ManyFrames));
        // Only one handle is released; the other keeps its asset and serves as the control.
        high.Release();

        Assert.Equal(["high", "low"], order);
        Assert.Null(high.AssetObject);
        Assert.False(high.IsValid);
        Assert.NotNull(low.AssetObject);
    }

    [Fact]
    public void A_bundle_with_an_entry_outside_its_asset_list_is_refused()
    {
        var texts = Package.Open("1").FindBundle("texts")!;
        var folder = Path.Combine(Package.Output, "1");
        var bytes = File.ReadAllBytes(Path.Combine(folder, texts.FileName));
        using (var memory = new MemoryStream())
        {
            memory.Write(bytes);
            // In Update mode the archive is written back to the stream on disposal, so this block
            // must close before the bytes are taken. The writer inside it is disposed first, which
            // completes the new entry.
            using (var zip = new ZipArchive(memory, ZipArchiveMode.Update, leaveOpen: true))
            {
                using var writer = new StreamWriter(zip.CreateEntry("../../outside.txt").Open());
                writer.Write("smuggled");
            }
            bytes = memory.ToArray();
        }
        var evil = TestBundles.WriteBytes(folder, "texts", bytes, [.. texts.Tags]);
        // Hash, size and CRC are swapped for those of the altered bundle and the manifest is
        // signed again. Otherwise an earlier integrity check would reject the bundle and the entry
        // list would never be consulted.
        Package.Resign("1", json => json.Replace(texts.Sha256, evil.Sha256, StringComparison.Ordinal)
            .Replace($"\"size\":{texts.Size}", $"\"size\":{evil.Size}", StringComparison.Ordinal)
            .Replace($"\"crc32\":{texts.Crc32}", $"\"crc32\":{evil.Crc32}", StringComparison.Ordinal));
        var package = ReadyHostPackage();
        DownloadAll(package);

        var handle = Await(package.LoadAssetAsync<TextAsset>("Assets/MainPackage/Texts/hello.txt"));

        Assert.Equal(OperationStatus.Failed, handle.Status);
        Assert.Contains("holds the entry \"../../outside.txt\", which its manifest does not list", handle.LastError, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(TempFolder, "outside.txt")));
    }
}
