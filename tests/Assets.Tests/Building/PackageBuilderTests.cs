/*
 * Builds packages from small content trees on disk and checks the bundles, manifest and signature
 * that come out, as well as the errors for bad input. TestPackage supplies the content, the keys
 * and the build and open steps, while the last tests go through BuilderCommands to see the exit
 * code and error text. xUnit makes a new instance for each test case, so none sees another's
 * folder.
 */
using System.IO.Compression;
using Assets.Format;
using Assets.Tests.Fixtures;
using PackageBuilder;

namespace Assets.Tests.Building;

public sealed class PackageBuilderTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly TestPackage _package;

    /// <summary>
    /// Assigned here because a field initialiser cannot read _temp, another instance field.
    /// </summary>
    public PackageBuilderTests() => _package = new TestPackage(_temp.Path);

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_built_version_is_signed_bundled_by_the_rules_and_named_by_content_hash()
    {
        var folder = _package.Build("1.0.0");

        var manifest = _package.Open("1.0.0");

        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(folder, PackageFileNames.VersionFile(TestPackage.Name))));
        Assert.Equal(["hotupdate", "scenes", "texts"], manifest.Bundles.Select(b => b.Name));
        Assert.Equal(["Preload", "Texts"], manifest.FindBundle("texts")!.Tags);
        Assert.Equal("scenes", manifest.FindAsset("Assets/MainPackage/Scenes/Main.scene")!.Bundle);
        Assert.Equal(["Preload"], manifest.FindAsset("Assets/MainPackage/HotUpdateDLLs/HotUpdateDll/Game.dll.bytes")!.Tags);
        // The manifest's size and both checksums must describe the file as it lies on disk, since
        // each is computed again from that file.
        foreach (var bundle in manifest.Bundles)
        {
            var path = Path.Combine(folder, bundle.FileName);
            Assert.Equal(bundle.Size, new FileInfo(path).Length);
            Assert.Equal(bundle.Sha256, ContentHash.Sha256OfFile(path));
            Assert.Equal(bundle.Crc32, ContentHash.Crc32Of(File.ReadAllBytes(path)));
            using var zip = ZipFile.OpenRead(path);
            // A bundle built without a web key is an ordinary zip. Its entries carry the full
            // asset locations, and the comparison also fixes their order to that of the manifest.
            Assert.Equal(manifest.Assets.Where(a => a.Bundle == bundle.Name).Select(a => a.Location), zip.Entries.Select(e => e.FullName));
        }
        using var text = ZipFile.OpenRead(Path.Combine(folder, manifest.FindBundle("texts")!.FileName));
        using var reader = new StreamReader(text.GetEntry("Assets/MainPackage/Texts/hello.txt")!.Open());
        Assert.Equal("hello", reader.ReadToEnd());
    }

    [Fact]
    public void Unchanged_bundles_keep_their_file_name_across_versions()
    {
        var first = _package.Build("1");
        // Only the texts bundle gets new content. The other two must come out byte for byte the
        // same to keep their hash names, so anything that varies between builds, such as a zip
        // entry's time, would break this test.
        _package.WriteContent("Assets/MainPackage/Texts/hello.txt", "hello again");
        _package.Build("2");

        var one = _package.Open("1");
        var two = _package.Open("2");

        Assert.Equal(one.FindBundle("hotupdate")!.FileName, two.FindBundle("hotupdate")!.FileName);
        Assert.Equal(one.FindBundle("scenes")!.FileName, two.FindBundle("scenes")!.FileName);
        Assert.NotEqual(one.FindBundle("texts")!.FileName, two.FindBundle("texts")!.FileName);
        // The second build must leave the first version's folder in place.
        Assert.True(Directory.Exists(first));
    }

    [Theory]
    [InlineData("flip a byte")]
    [InlineData("other key")]
    public void A_tampered_manifest_or_a_foreign_signature_is_rejected(string tamper)
    {
        _package.Build("1");
        var path = _package.ManifestPath("1");
        var manifest = File.ReadAllBytes(path);
        var signature = File.ReadAllBytes(path + ".sig");
        if (tamper == "flip a byte")
        {
            // XOR with a non-zero value changes the byte whatever it was, for example 0x61 to
            // 0x41, and keeps the length.
            manifest[manifest.Length / 2] ^= 0x20;
        }

        // A second package in its own subfolder brings an unrelated key; in that case the manifest
        // and signature stay as built.
        var key = tamper == "other key" ? new TestPackage(_temp.Combine("other")).PublicKey : _package.PublicKey;
        using var publicKey = ManifestSignature.ImportPublicKey(key);

        var error = Assert.Throws<PackageFormatException>(() => SignedManifest.Open(manifest, signature, publicKey, TestPackage.Name, "1"));

        // Asking for this word shows that the signature check refused the manifest, not a JSON
        // error that the flipped byte might also cause.
        Assert.Contains("signature", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Web_bundles_are_the_plain_bundles_with_every_byte_xored()
    {
        var plain = _package.Build("1");
        // Needs a version name of its own, because an existing version is never overwritten.
        var web = _package.Build("1-web", webKey: 0x5A);

        var plainBundle = _package.Open("1").FindBundle("texts")!;
        var webBundle = _package.Open("1-web").FindBundle("texts")!;
        var webBytes = File.ReadAllBytes(Path.Combine(web, webBundle.FileName));

        // XOR with the same key undoes itself: a zip's first byte 0x50 is stored as 0x0A, and 0x0A
        // ^ 0x5A gives 0x50 again. The comparison also relies on both builds producing identical
        // plain bytes.
        Assert.Equal(File.ReadAllBytes(Path.Combine(plain, plainBundle.FileName)), webBytes.Select(b => (byte)(b ^ 0x5A)));
        // The manifest's hash covers the XORed bytes as stored, so a download can be checked
        // before it is decoded.
        Assert.Equal(webBundle.Sha256, ContentHash.Sha256OfFile(Path.Combine(web, webBundle.FileName)));
    }

    /// <summary>
    /// Each first value picks a case of the switch in the test below; the second is a fragment of
    /// the error expected for it.
    /// </summary>
    public static TheoryData<string, string> BadBuilds => new()
    {
        { "no rules", "has no package-rules.json" },
        { "stray file", "falls under no bundle rule" },
        { "bad version", "is not a valid version" },
        { "existing version", "is never overwritten" },
        { "bad key", "holds no PEM private key" },
    };

    [Theory]
    [MemberData(nameof(BadBuilds))]
    public void A_bad_build_fails_with_a_clear_error_and_leaves_no_version_folder(string bad, string message)
    {
        var version = "2";
        var key = _package.PrivateKey;
        // Each case spoils one input and leaves the others valid, so the error can have only that
        // cause. The bad version would climb out of the output folder, and the bad key is a
        // readable file that holds plain text.
        switch (bad)
        {
            case "no rules": File.Delete(Path.Combine(_package.Content, PackageFileNames.RulesFile)); break;
            case "stray file": _package.WriteContent("Elsewhere/readme.txt", "x"); break;
            case "bad version": version = "../2"; break;
            case "existing version": _package.Build("2"); break;
            case "bad key": key = Path.Combine(_package.Content, "Assets/MainPackage/Texts/hello.txt"); break;
        }
        // Counted after the set-up, because the existing-version case has already built a folder
        // by now. An output folder that does not exist yet counts as zero entries.
        var before = Directory.Exists(_package.Output) ? Directory.GetFileSystemEntries(_package.Output).Length : 0;
        var error = new StringWriter();

        var code = BuilderCommands.Run(["build", "--content", _package.Content, "--out", _package.Output, "--version", version, "--key", key],
            TextWriter.Null, error);

        Assert.Equal(1, code);
        Assert.Contains(message, error.ToString(), StringComparison.Ordinal);
        Assert.Equal(before, Directory.Exists(_package.Output) ? Directory.GetFileSystemEntries(_package.Output).Length : 0);
    }

    [Fact]
    public void Keygen_never_overwrites_a_key()
    {
        var error = new StringWriter();

        // The private key path is already taken by the package's own key while the public path is
        // new, so the refusal must come from the private one.
        var code = BuilderCommands.Run(["keygen", "--private", _package.PrivateKey, "--public", _temp.Combine("x.pub")], TextWriter.Null, error);

        Assert.Equal(1, code);
        Assert.Contains("never overwritten", error.ToString(), StringComparison.Ordinal);
    }
}
