/*
 * Fuzzes bundle archives at two levels. The first test opens mutated zip bytes directly and
 * accepts success or a format error. The second puts mutated bundles into signed built-in
 * packages, so the damage passes the manifest and is met while assets load. There a package is
 * written, initialised, loaded from, released and destroyed before the next batch begins.
 */
using System.IO.Compression;
using Assets;
using Assets.Format;
using Engine;
using Reliability.Support;
using TestSupport;
using Xunit.Abstractions;

namespace Reliability.Fuzz;

/// <summary>
/// Bundles (zip archives): a damaged archive is a <see cref="PackageFormatException"/> when it is
/// opened, and behind a manifest that vouches for its bytes it fails its asset loads, never the frame.
/// </summary>
[Collection("World")]
public sealed class BundleFuzzTests(ITestOutputHelper output) : WorldTest
{
    /// <summary>
    /// Batch size: 200 cases make five packages of 40 bundles, with 120 loads in each.
    /// </summary>
    private const int BundlesPerPackage = 40;

    private static readonly string[] Locations =
        ["Assets/MainPackage/Texts/a.txt", "Assets/MainPackage/Texts/b.txt", "Assets/MainPackage/Scenes/Main.scene"];

    /// <summary>
    /// The second seed stores its entries uncompressed, so a mutation can hit plain content as well
    /// as zip structure.
    /// </summary>
    private static readonly byte[][] Seeds = [SignedPackage.Zip(Locations), SignedPackage.Zip(Locations, CompressionLevel.NoCompression)];

    [Fact]
    public Task Opening_a_damaged_archive_is_a_format_error() =>
        FuzzRun.EachAsync(new Fuzzer("bundle archive"), RunMode.FuzzCases, Mutated, bytes =>
        {
            // Success also passes, as a mutation may leave the archive readable. Any other
            // exception type escapes and fails the case.
            try
            {
                BundleArchive.FromBytes(bytes).Dispose();
            }
            catch (PackageFormatException)
            {
            }
        }, Hex, output);

    [Fact]
    public void Loads_from_damaged_bundles_end_failed_or_with_content()
    {
        using var signer = new SignedPackage();
        var builtinRoot = Path.Combine(TempFolder, "builtin");
        AssetManager.Initialize(new AssetManagerSettings { ManifestPublicKey = signer.PublicKey, BuiltinRoot = builtinRoot, CacheRoot = Path.Combine(TempFolder, "cache") });
        var fuzzer = new Fuzzer("bundle behind a signed manifest");
        var cases = RunMode.Pick(200, 2000);
        int loads = 0, failed = 0;
        for (var first = 0; first < cases; first += BundlesPerPackage)
        {
            // The first case number keeps names distinct: Fuzz0, Fuzz40, Fuzz80.
            var packageName = "Fuzz" + first;
            var bundles = new List<(BundleEntry, byte[])>();
            var assets = new List<AssetEntry>();
            for (var i = first; i < Math.Min(cases, first + BundlesPerPackage); i++)
            {
                // Each bundle holds its own locations, so that the manifest lists exactly what an undamaged archive holds.
                var locations = Locations.Select(l => l.Replace("Assets/", $"Assets/{i}/", StringComparison.Ordinal)).ToArray();
                var r = fuzzer.Case(i);
                // The compression choice is drawn from r before the mutation; swapping the draws
                // would change what a given case produces.
                var bytes = Fuzzer.MutateBytes(r, SignedPackage.Zip(locations, r.Next(2) == 0 ? CompressionLevel.Optimal : CompressionLevel.NoCompression));
                // The entry is built from the bytes after mutation. Built from the intact archive,
                // it would not match them, and the damage would be caught before the archive is
                // opened.
                var entry = SignedPackage.Entry("b" + i, bytes);
                bundles.Add((entry, bytes));
                assets.AddRange(locations.Select(l => new AssetEntry(l, entry.Name, [])));
            }
            signer.WriteVersion(Path.Combine(builtinRoot, packageName), packageName, "1", bundles, assets);
            var package = AssetManager.CreatePackage(packageName);
            var init = package.InitializeAsync(new OfflineParameters(new BuiltinFileSystemOptions()));
            Assert.True(Host.RunUntil(() => init.IsDone, 5000));
            // Initialisation must succeed despite the damaged bundles, because the manifest itself
            // is intact.
            Assert.True(init.Status == OperationStatus.Succeed, init.Error);
            var handles = assets.Select(a => package.LoadAssetAsync<TextAsset>(a.Location)).ToList();
            // Bounded, so a load that never ends fails the test instead of hanging it.
            Assert.True(Host.RunUntil(() => handles.All(h => h.IsDone), 20_000), "asset loads from damaged bundles did not end");
            loads += handles.Count;
            failed += handles.Count(h => h.Status == OperationStatus.Failed);
            // Either end is valid, since a mutation may spare the entry being loaded.
            Assert.All(handles, h => Assert.True(h.Status is OperationStatus.Succeed or OperationStatus.Failed));
            handles.ForEach(h => h.Release());
            var destroy = package.DestroyAsync();
            Assert.True(Host.RunUntil(() => destroy.IsDone, 1000));
        }
        output.WriteLine($"{fuzzer.Kind}: {cases} bundles, {loads} loads, {failed} failed cleanly");
    }

    private static byte[] Mutated(Random r) => Fuzzer.MutateBytes(r, Seeds[r.Next(Seeds.Length)]);

    /// <summary>
    /// Shows at most the first 256 bytes, so a longer input is cut in the report.
    /// </summary>
    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes.AsSpan(0, Math.Min(bytes.Length, 256)));
}
