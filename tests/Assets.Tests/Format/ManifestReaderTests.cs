/*
 * Tests the reading of manifests, both from JSON spelled out here and from what ManifestWriter
 * produces in either form. Plain JSON goes to ManifestReader.Parse, to check lookups, refusals and
 * escapes; the streaming tests sign the written bytes with a fresh key and go through
 * SignedManifest.Open. Two MemoryStream subclasses disturb that second path, one with short reads
 * and one by changing its content after a rewind. Entry and Written build the data, and the
 * comparers at the end compare entries with their tags by content.
 */
using System.Security.Cryptography;
using System.Text;
using Assets.Download;
using Assets.Format;

namespace Assets.Tests.Format;

public sealed class ManifestReaderTests
{
    /// <summary>
    /// Has the shape of a SHA-256 hash, 64 lowercase hex digits, but belongs to no bundle content;
    /// Parse is given only the manifest's text.
    /// </summary>
    private const string Sha = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>
    /// The defaults give a valid manifest, so a caller that passes one argument breaks one rule
    /// only. The bundle's fileName must be its sha256 plus ".bundle", and the asset's bundle must
    /// name an entry in bundles.
    /// </summary>
    private static string Manifest(string fileName = Sha + ".bundle", string location = "Assets/a.txt", string bundle = "b") => $$"""
        {"formatVersion":1,"packageName":"P","packageVersion":"1",
         "bundles":[{"name":"b","fileName":"{{fileName}}","size":3,"sha256":"{{Sha}}","crc32":7,"tags":["T"]}],
         "assets":[{"location":"{{location}}","bundle":"{{bundle}}","tags":[]}]}
        """;

    [Fact]
    public void A_valid_manifest_reads_with_its_lookups()
    {
        var manifest = ManifestReader.Parse(Encoding.UTF8.GetBytes(Manifest()), "P", "1");

        Assert.Equal(3, manifest.FindBundle("b")!.Size);
        Assert.Equal("b", manifest.FindAsset("Assets/a.txt")!.Bundle);
    }

    /// <summary>
    /// Each row pairs a manifest with a part of the message it must cause. The 40-character cut
    /// ends inside the name of the third property, and the two Replace rows depend on the exact
    /// text of Manifest: if its spacing changed, they would replace nothing and leave a valid
    /// manifest.
    /// </summary>
    public static TheoryData<string, string> BadManifests => new()
    {
        { "garbage", "not valid JSON" },
        { Manifest()[..40], "not valid JSON" },
        { Manifest(fileName: "../../etc/passwd"), "not its content hash" },
        { Manifest(fileName: "/tmp/x.bundle"), "not its content hash" },
        { Manifest(location: "/etc/passwd"), "not a relative path" },
        { Manifest(location: "Assets/../../x"), "not a relative path" },
        { Manifest(bundle: "nope"), "unknown bundle" },
        { Manifest().Replace("\"packageVersion\":\"1\"", "\"packageVersion\":\"2\""), "names the version" },
        { Manifest().Replace("\"formatVersion\":1", "\"formatVersion\":9"), "format version 9" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_bad_manifest_is_refused_with_the_reason(string json, string reason)
    {
        var error = Assert.Throws<PackageFormatException>(() => ManifestReader.Parse(Encoding.UTF8.GetBytes(json), "P", "1"));

        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Assets_may_come_before_their_bundles_and_names_may_be_escaped()
    {
        var json = $$"""
            {"assets":[{"location":"Assets/\u0061.txt","bundle":"\u0062","tags":["T"]}],
             "bundles":[{"name":"b","fileName":"{{Sha}}\u002ebundle","size":3,"sha256":"{{Sha}}","crc32":7,"tags":null}],
             "packageVersion":"1","packageName":"P","formatVersion":1}
            """;

        var manifest = ManifestReader.Parse(Encoding.UTF8.GetBytes(json), "P", "1");

        Assert.Equal(new AssetEntry("Assets/a.txt", "b", ["T"]), manifest.FindAsset("Assets/a.txt")!, AssetComparer.Instance);
        Assert.Equal((Sha + ".bundle", Sha, 3L, 7u), (manifest.Bundles[0].FileName, manifest.Bundles[0].Sha256, manifest.Bundles[0].Size, manifest.Bundles[0].Crc32));
    }

    /// <summary>A stream that hands out a few bytes per read, so that every token of the manifest lands across a refill of the reading window.</summary>
    private sealed class TricklingStream(byte[] bytes) : MemoryStream(bytes)
    {
        /// <summary>
        /// Capping count at 7 is a legal short read, so a reader that takes a partly filled buffer
        /// for the end of the stream fails here.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 7));
    }

    [Theory]
    [InlineData(ManifestForm.Json)]
    [InlineData(ManifestForm.Binary)]
    public void A_manifest_read_from_a_trickling_stream_is_the_one_written(ManifestForm form)
    {
        // Every third bundle is tagged, with T0 for even and T1 for odd numbers: 0 gets T0, 3 gets
        // T1, 6 gets T0. That makes 50 of the 300 carry T1.
        var bundles = Enumerable.Range(0, 300).Select(i => Entry($"bundle_{i}", i % 3 == 0 ? ["Preload", "T" + i % 2] : [])).ToList();
        // A tag longer than the JSON reading window, so that the window has to grow for it; the binary form's texts stop at 64 KB.
        var longTag = new string('x', form == ManifestForm.Json ? 70_000 : 65_535);
        // Asset 7 would have no tags otherwise, as 7 is not divisible by 3, so the long tag
        // disturbs neither the Preload nor the T1 group.
        var assets = bundles.Select((b, i) => new AssetEntry($"Assets/{i}.txt", b.Name, i == 7 ? [longTag] : b.Tags)).ToList();
        var bytes = Written(form, [.. bundles], [.. assets]);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

        var manifest = SignedManifest.Open(new TricklingStream(bytes), ManifestSignature.Sign(bytes, key), key, "P", "1", form);

        Assert.Equal(bundles, manifest.Bundles, BundleComparer.Instance);
        Assert.Equal(assets, manifest.Assets, AssetComparer.Instance);
        Assert.Equal(assets[7], manifest.FindAsset(assets[7].Location)!, AssetComparer.Instance);
        // Compares sequences, so AssetsWithTag must also keep the order of the manifest.
        Assert.Equal(assets.Where(a => a.Tags.Contains("T1")).Select(a => a.Location), manifest.AssetsWithTag("T1").Select(a => a.Location));
    }

    [Theory]
    [InlineData(ManifestForm.Json)]
    [InlineData(ManifestForm.Binary)]
    public void A_streamed_manifest_is_checked_against_its_signature_and_against_changes_while_it_is_read(ManifestForm form)
    {
        var bytes = Written(form, [Entry("b", [])], []);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var signature = ManifestSignature.Sign(bytes, key);
        // Still a well-formed manifest, so that only the hash can tell.
        var changed = Written(form, [Entry("b", []) with { Name = "c" }], []);

        // The signature belongs to the other bytes, so this fails on the first check. The swapped
        // stream below passes that check with the signed bytes and differs only when it is read
        // again.
        var forged = Assert.Throws<PackageFormatException>(() => SignedManifest.Open(new MemoryStream(changed), signature, key, "P", "1", form));
        var swapped = Assert.Throws<PackageFormatException>(() => SignedManifest.Open(new SwappingStream(bytes, changed), signature, key, "P", "1", form));

        Assert.Contains("signature", forged.Message, StringComparison.Ordinal);
        Assert.Contains("changed while it was read", swapped.Message, StringComparison.Ordinal);
    }

    /// <summary>Gives the first bytes on the first pass and other bytes once it has been rewound, as a file replaced between two reads would.</summary>
    private sealed class SwappingStream(byte[] first, byte[] second) : MemoryStream(first)
    {
        private bool _rewound;

        /// <summary>
        /// Assigning Position is what switches the content. MemoryStream.Seek does not go through
        /// this setter, so a reader that rewound with Seek would keep getting the first bytes.
        /// </summary>
        public override long Position
        {
            get => base.Position;
            set
            {
                _rewound = true;
                base.Position = value;
            }
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var read = base.Read(buffer, offset, count);
            if (_rewound)
            {
                // The base read has already moved Position on, so the range starts at Position -
                // read: 10 bytes read from 20 leave Position at 30, and bytes 20 to 29 of second
                // overwrite them. The second array must be at least as long as the first, or
                // AsSpan throws.
                second.AsSpan((int)Position - read, read).CopyTo(buffer.AsSpan(offset));
            }

            return read;
        }
    }

    [Fact]
    public void Bundles_of_the_same_file_are_downloaded_once()
    {
        var a = Entry("a", []);
        // The copy keeps the FileName of a, which comes from the hash, so three entries name two
        // files. The first entry of a shared file is the one listed.
        var manifest = ManifestReader.Parse(ManifestWriter.ToJson("P", "1", [a, a with { Name = "copy" }, Entry("c", [])], []), "P", "1");

        var missing = DownloadList.Missing(manifest, new HashSet<string>(), new HashSet<string>());

        Assert.Equal(["a", "c"], missing.Select(b => b.Name));
    }

    private static byte[] Written(ManifestForm form, BundleEntry[] bundles, AssetEntry[] assets) =>
        form == ManifestForm.Json ? ManifestWriter.ToJson("P", "1", bundles, assets) : ManifestWriter.ToBinary("P", "1", bundles, assets);

    /// <summary>
    /// The hash is taken from the name, so different names get different file names. Size and CRC
    /// follow from the name's length: "bundle_12" gives 9 and 279.
    /// </summary>
    private static BundleEntry Entry(string name, string[] tags)
    {
        var sha = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)));
        return new BundleEntry(name, SafeNames.BundleFileName(sha), name.Length, sha, (uint)name.Length * 31, tags);
    }

    /// <summary>Entries compared by value, tags included (records compare their tag arrays by reference).</summary>
    private sealed class BundleComparer : IEqualityComparer<BundleEntry>
    {
        public static readonly BundleComparer Instance = new();

        /// <summary>
        /// Giving both sides an empty tag array lets the record's own equality compare the other
        /// properties, since [] yields the same shared empty array each time. A property added to
        /// the record is then compared as well. Two nulls count as unequal.
        /// </summary>
        public bool Equals(BundleEntry? x, BundleEntry? y) =>
            x is not null && y is not null && x with { Tags = [] } == y with { Tags = [] } && x.Tags.SequenceEqual(y.Tags);

        public int GetHashCode(BundleEntry entry) => entry.Name.GetHashCode(StringComparison.Ordinal);
    }

    private sealed class AssetComparer : IEqualityComparer<AssetEntry>
    {
        public static readonly AssetComparer Instance = new();

        /// <summary>
        /// Names the properties it compares, unlike the bundle comparer, so a property added to
        /// AssetEntry has to be added here too.
        /// </summary>
        public bool Equals(AssetEntry? x, AssetEntry? y) =>
            x is not null && y is not null && (x.Location, x.Bundle) == (y.Location, y.Bundle) && x.Tags.SequenceEqual(y.Tags);

        public int GetHashCode(AssetEntry entry) => entry.Location.GetHashCode(StringComparison.Ordinal);
    }
}
