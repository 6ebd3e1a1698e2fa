/*
 * Fuzzes manifest reading from two seeds made of the same bundles and assets, one in JSON and one
 * in binary form. Each test hands FuzzRun a named Fuzzer, a function that mutates a seed or its
 * signature, a check for one mutated input and a way to print it. Reading tests accept a
 * PackageFormatException or pass the parsed manifest to AssertSafe. Signature tests keep either
 * the content or the signature intact, change the other, and demand that opening fails.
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

    /// <summary>
    /// xUnit builds a new instance for each test, so a test signs and verifies with this one
    /// signer, and Dispose releases it afterwards.
    /// </summary>
    private readonly SignedPackage _signer = new();

    private static readonly BundleEntry[] SeedBundles =
    [
        SignedPackage.Entry("scenes", [1, 2, 3], "Preload"),
        SignedPackage.Entry("texts", [4, 5, 6, 7], "Preload", "Texts"),
    ];

    private static readonly AssetEntry[] SeedAssets =
    [
        new AssetEntry("Assets/MainPackage/Scenes/Main.scene", "scenes", []),
        new AssetEntry("Assets/MainPackage/Texts/a.txt", "texts", ["Texts"]),
    ];

    /// <summary>
    /// Static initialisers run in textual order, so both seeds must stay below the entry arrays
    /// they are built from.
    /// </summary>
    private static readonly byte[] Seed = ManifestWriter.ToJson(Package, Version, SeedBundles, SeedAssets);

    private static readonly byte[] BinarySeed = ManifestWriter.ToBinary(Package, Version, SeedBundles, SeedAssets);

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
                // Refusal is a valid outcome; an exception of another type leaves the lambda and
                // fails the case.
                return;
            }
            AssertSafe(manifest);
        }, Show, output);

    [Fact]
    public async Task Changed_manifest_bytes_never_pass_the_signature_check()
    {
        var signature = _signer.Sign(Seed);
        using var key = ManifestSignature.ImportPublicKey(_signer.PublicKey);
        await FuzzRun.EachAsync(new Fuzzer("manifest under the original signature"), RunMode.FuzzCases, MutatedManifest, bytes =>
        {
            // A mutation can give back the seed itself, for which the signature is valid and no
            // exception is due.
            if (bytes.AsSpan().SequenceEqual(Seed))
            {
                return;
            }
            var e = Assert.Throws<PackageFormatException>(() => SignedManifest.Open(bytes, signature, key, Package, Version));
            // Malformed content throws the same exception type, so the message is what shows that
            // the signature check refused the bytes.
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
            // An unchanged signature still fits the seed, so it would open without the expected
            // exception.
            if (bytes.AsSpan().SequenceEqual(signature))
            {
                return;
            }
            Assert.Throws<PackageFormatException>(() => SignedManifest.Open(Seed, bytes, key, Package, Version));
        }, Show, output);
    }

    /// <summary>The binary form, each mutation signed with the package's key so that the reader, not the signature, meets it.</summary>
    [Fact]
    public async Task Reading_the_binary_form_gives_a_safe_manifest_or_a_format_error()
    {
        using var key = ManifestSignature.ImportPublicKey(_signer.PublicKey);
        await FuzzRun.EachAsync(new Fuzzer("binary manifest"), RunMode.FuzzCases, r => Fuzzer.MutateBytes(r, BinarySeed), bytes =>
        {
            PackageManifest manifest;
            try
            {
                // Signing the mutated bytes afresh carries them past the signature check into the
                // binary parser; with a fixed signature the parser would stay untested.
                manifest = SignedManifest.Open(bytes, _signer.Sign(bytes), key, Package, Version, ManifestForm.Binary);
            }
            catch (PackageFormatException)
            {
                return;
            }
            AssertSafe(manifest);
        }, Convert.ToHexString, output);
    }

    [Fact]
    public async Task Changed_binary_manifest_bytes_never_pass_the_signature_check()
    {
        var signature = _signer.Sign(BinarySeed);
        using var key = ManifestSignature.ImportPublicKey(_signer.PublicKey);
        await FuzzRun.EachAsync(new Fuzzer("binary manifest under the original signature"), RunMode.FuzzCases, r => Fuzzer.MutateBytes(r, BinarySeed), bytes =>
        {
            if (bytes.AsSpan().SequenceEqual(BinarySeed))
            {
                return;
            }
            var e = Assert.Throws<PackageFormatException>(() => SignedManifest.Open(bytes, signature, key, Package, Version, ManifestForm.Binary));
            Assert.Contains("signature", e.Message, StringComparison.Ordinal);
        }, Convert.ToHexString, output);
    }

    private static void AssertSafe(PackageManifest manifest)
    {
        foreach (var bundle in manifest.Bundles)
        {
            Assert.True(SafeNames.IsFileName(bundle.FileName), bundle.FileName);
            // The name must also follow from the bundle's own hash, so a well-formed name that
            // belongs to other content fails here.
            Assert.Equal(SafeNames.BundleFileName(bundle.Sha256), bundle.FileName);
            Assert.True(bundle.Size >= 0);
        }
        Assert.All(manifest.Assets, a => Assert.True(SafeNames.IsLocation(a.Location), a.Location));
    }

    /// <summary>
    /// Draws 0, 1 or 2: 0 mutates raw bytes, which can break the UTF-8, while 1 and 2 mutate the
    /// decoded text, so about two thirds of the cases are valid UTF-8 again.
    /// </summary>
    private static byte[] MutatedManifest(Random r) => r.Next(3) switch
    {
        0 => Fuzzer.MutateBytes(r, Seed),
        _ => Encoding.UTF8.GetBytes(Fuzzer.MutateAny(r, Encoding.UTF8.GetString(Seed))),
    };

    /// <summary>
    /// Invalid bytes print as replacement characters, so this text may not reproduce the input
    /// exactly; the binary tests print hex instead.
    /// </summary>
    private static string Show(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    public void Dispose() => _signer.Dispose();
}
