/*
 * Tests manifest reading and signature checking against mutations of one valid manifest. The first
 * test parses without a signature and checks names and sizes in whatever parses. The other two
 * hold one half of the signed pair fixed and damage the other: changed bytes under the good
 * signature, then a changed signature over the good bytes. Both skip mutations that leave the
 * input as it was, because that pair is valid.
 */
using System.Text;
using Assets.Format;
using Reliability.Support;
using Xunit.Abstractions;

namespace Reliability.Fuzz;

/// <summary>
/// Manifests: whatever the bytes, reading one either gives a manifest whose every name is safe to
/// join to a folder, or a <see cref="PackageFormatException"/>; and bytes that differ from the signed
/// ones never pass the signature check.
/// </summary>
public sealed class ManifestFuzzTests(ITestOutputHelper output) : IDisposable
{
    private const string Package = "MainPackage";
    private const string Version = "1";

    private readonly SignedPackage _signer = new();

    /// <summary>
    /// Two bundles and two assets that name them, so that mutations can also break the links
    /// between the lists. The signature tests sign exactly these bytes and compare with them.
    /// </summary>
    private static readonly byte[] Seed = ManifestWriter.ToJson(Package, Version,
        [
            SignedPackage.Entry("scenes", [1, 2, 3], "Preload"),
            SignedPackage.Entry("texts", [4, 5, 6, 7], "Preload", "Texts"),
        ],
        [
            new AssetEntry("Assets/MainPackage/Scenes/Main.scene", "scenes", []),
            new AssetEntry("Assets/MainPackage/Texts/a.txt", "texts", ["Texts"]),
        ]);

    [Fact]
    public Task Reading_gives_a_safe_manifest_or_a_format_error() =>
        FuzzRun.EachAsync(new Fuzzer("manifest"), RunMode.FuzzCases, MutatedManifest, bytes =>
        {
            PackageManifest manifest;
            try
            {
                manifest = ManifestReader.Parse(bytes, Package, Version);
            }
            catch (PackageFormatException)
            {
                return;
            }
            foreach (var bundle in manifest.Bundles)
            {
                Assert.True(SafeNames.IsFileName(bundle.FileName), bundle.FileName);
                // A harmless name is not enough: it must also be the one derived from the bundle's
                // own hash, so a manifest in which only one of the two was altered must not parse.
                Assert.Equal(SafeNames.BundleFileName(bundle.Sha256), bundle.FileName);
                Assert.True(bundle.Size >= 0);
            }
            Assert.All(manifest.Assets, a => Assert.True(SafeNames.IsLocation(a.Location), a.Location));
        }, Show, output);

    [Fact]
    public async Task Changed_manifest_bytes_never_pass_the_signature_check()
    {
        var signature = _signer.Sign(Seed);
        using var key = ManifestSignature.ImportPublicKey(_signer.PublicKey);
        await FuzzRun.EachAsync(new Fuzzer("manifest under the original signature"), RunMode.FuzzCases, MutatedManifest, bytes =>
        {
            // A mutation can give back the same bytes. They match the signature, so expecting an
            // exception would be wrong.
            if (bytes.AsSpan().SequenceEqual(Seed))
            {
                return;
            }
            var e = Assert.Throws<PackageFormatException>(() => SignedManifest.Open(bytes, signature, key, Package, Version));
            // Many mutations also break the JSON, and a parse failure has the same exception type.
            // Asking for the word "signature" shows that the signature check refused the bytes.
            Assert.Contains("signature", e.Message, StringComparison.Ordinal);
        }, Show, output);
    }

    [Fact]
    public async Task A_damaged_signature_is_a_format_error()
    {
        var signature = _signer.Sign(Seed);
        using var key = ManifestSignature.ImportPublicKey(_signer.PublicKey);
        await FuzzRun.EachAsync(new Fuzzer("manifest signature"), RunMode.FuzzCases, r => Fuzzer.MutateBytes(r, signature), bytes =>
        {
            if (bytes.AsSpan().SequenceEqual(signature))
            {
                return;
            }
            Assert.Throws<PackageFormatException>(() => SignedManifest.Open(Seed, bytes, key, Package, Version));
        }, Show, output);
    }

    /// <summary>
    /// Next(3) gives 0, 1 or 2, so about a third of the cases are damaged as raw bytes and may not
    /// be valid UTF-8. The rest are damaged as text and encoded again, which gets them past
    /// decoding and deeper into the parser.
    /// </summary>
    private static byte[] MutatedManifest(Random r) => r.Next(3) switch
    {
        0 => Fuzzer.MutateBytes(r, Seed),
        _ => Encoding.UTF8.GetBytes(Fuzzer.MutateAny(r, Encoding.UTF8.GetString(Seed))),
    };

    private static string Show(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// xUnit creates an instance of the class for each test, so each test has its own signer,
    /// released here.
    /// </summary>
    public void Dispose() => _signer.Dispose();
}
