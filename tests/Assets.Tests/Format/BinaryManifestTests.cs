/*
 * Checks BinaryManifestReader on manifests built byte by byte, without the writer. Parts holds a
 * small valid manifest as init-only fields, and Bytes lays them out in the order the reader
 * expects. A test changes one or two fields, parses the result as package "P", version "1", and
 * looks for the reason in the PackageFormatException. Two more tests parse the unchanged manifest
 * and cut it short at each length.
 */
using System.Buffers.Binary;
using System.Text;
using Assets.Format;

namespace Assets.Tests.Format;

/// <summary>
/// The binary manifest's own checks, on bytes made field by field here (so that the reader is held
/// to the layout rather than to the writer): every field that the JSON reader checks is checked,
/// counts and numbers that point past what is there are refused, and nothing may follow the end.
/// </summary>
public sealed class BinaryManifestTests
{
    /// <summary>
    /// 64 hex digits, which Bytes writes as 32 raw bytes. They must stay in lower case, as the test
    /// compares them with the text the reader makes from those bytes.
    /// </summary>
    private const string Sha = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>The fields of a binary manifest, a valid one of one bundle and one asset unless changed.</summary>
    public sealed record Parts
    {
        public byte[] Magic { get; init; } = "LPKM"u8.ToArray();
        public uint Layout { get; init; } = 1;
        public uint Format { get; init; } = 1;
        public string Package { get; init; } = "P";
        public string Version { get; init; } = "1";
        /// <summary>
        /// Raw bytes instead of a string, as with bundle names, so that a test can also write text
        /// that is not valid UTF-8.
        /// </summary>
        public byte[][] Tags { get; init; } = ["T"u8.ToArray()];
        /// <summary>
        /// Set 0 is empty and set 1 holds tag number 0, which is "T". Bundles and assets name a set
        /// by its place in this list, and a set names its tags by their place in Tags.
        /// </summary>
        public uint[][] TagSets { get; init; } = [[], [0]];
        /// <summary>
        /// When null, the true number of bundles is written. A value set here goes into the count
        /// field alone, so the count can promise more than follows.
        /// </summary>
        public uint? BundleCount { get; init; }
        public (byte[] Name, long Size, uint TagSet)[] Bundles { get; init; } = [("b"u8.ToArray(), 3, 1)];
        public (string Location, uint Bundle, uint TagSet)[] Assets { get; init; } = [("Assets/a.txt", 0, 0)];
        /// <summary>
        /// Bytes put after the last asset, where a valid manifest has ended.
        /// </summary>
        public byte[] After { get; init; } = [];

        /// <summary>
        /// Writes numbers in little-endian order and puts a 16-bit length before each text. The
        /// tables come in the order tags, tag sets, bundles, assets, so numbers point back to what
        /// was already read. The default manifest takes 126 bytes: 53 up to the end of the totals,
        /// 51 for the bundle and 22 for the asset.
        /// </summary>
        public byte[] Bytes()
        {
            var bytes = new List<byte>(Magic);
            void Field(int size, Action<byte[]> write)
            {
                var field = new byte[size];
                write(field);
                bytes.AddRange(field);
            }
            // The cast keeps only 16 bits, so a text or a tag set may have at most 65,535 bytes or
            // entries.
            void U16(int v) => Field(2, f => BinaryPrimitives.WriteUInt16LittleEndian(f, (ushort)v));
            void U32(uint v) => Field(4, f => BinaryPrimitives.WriteUInt32LittleEndian(f, v));
            void Text(byte[] text)
            {
                U16(text.Length);
                bytes.AddRange(text);
            }
            U32(Layout);
            U32(Format);
            Text(Encoding.UTF8.GetBytes(Package));
            Text(Encoding.UTF8.GetBytes(Version));
            U32((uint)Tags.Length);
            foreach (var tag in Tags)
            {
                Text(tag);
            }

            U32((uint)TagSets.Length);
            foreach (var set in TagSets)
            {
                U16(set.Length);
                foreach (var tag in set)
                {
                    U32(tag);
                }
            }
            U32(BundleCount ?? (uint)Bundles.Length);
            U32((uint)Bundles.Sum(b => b.Name.Length));
            U32((uint)Assets.Length);
            // Counts characters, while the total for bundle names counts bytes. The two measures
            // agree as long as locations are plain ASCII, as they are here.
            U32((uint)Assets.Sum(a => a.Location.Length));
            foreach (var (name, size, tagSet) in Bundles)
            {
                Text(name);
                bytes.AddRange(Convert.FromHexString(Sha));
                Field(8, f => BinaryPrimitives.WriteInt64LittleEndian(f, size));
                // The CRC-32 field; the test of the valid manifest expects this 7 back.
                U32(7);
                U32(tagSet);
            }
            foreach (var (location, bundle, tagSet) in Assets)
            {
                Text(Encoding.UTF8.GetBytes(location));
                U32(bundle);
                U32(tagSet);
            }
            bytes.AddRange(After);
            return [.. bytes];
        }
    }

    /// <summary>
    /// Follows the numbers through: the bundle's tag set 1 leads to tag 0, "T", and the asset's
    /// bundle number 0 leads to "b".
    /// </summary>
    [Fact]
    public void A_valid_binary_manifest_reads_with_its_lookups_and_the_file_named_by_its_hash()
    {
        var manifest = BinaryManifestReader.Parse(new Parts().Bytes(), "P", "1");

        var bundle = manifest.FindBundle("b")!;
        Assert.Equal((Sha + ".bundle", Sha, 3L, 7u), (bundle.FileName, bundle.Sha256, bundle.Size, bundle.Crc32));
        Assert.Equal(["T"], bundle.Tags);
        Assert.Equal("b", manifest.FindAsset("Assets/a.txt")!.Bundle);
    }

    /// <summary>
    /// The first text only labels the row in a failure message; the last must appear in the
    /// exception. In "fewer than counted" the count says 2 but one bundle is written and no asset
    /// follows, so the reader runs out of bytes in the second bundle.
    /// </summary>
    public static TheoryData<string, Parts, string> BadManifests => new()
    {
        { "magic", new Parts { Magic = "{\"fo"u8.ToArray() }, "not a binary manifest" },
        { "layout", new Parts { Layout = 2 }, "binary layout 2" },
        { "format version", new Parts { Format = 9 }, "format version 9" },
        { "package", new Parts { Package = "Q" }, "names the package \"Q\"" },
        { "version", new Parts { Version = "2" }, "names the version \"2\"" },
        { "empty tag", new Parts { Tags = [[]] }, "empty tag" },
        { "unknown tag", new Parts { TagSets = [[], [4]] }, "unknown tag 4" },
        { "unknown tag set", new Parts { Bundles = [("b"u8.ToArray(), 3, 9)] }, "unknown tag set 9" },
        { "nameless bundle", new Parts { Bundles = [([], 3, 0)], Assets = [] }, "without a name" },
        { "negative size", new Parts { Bundles = [("b"u8.ToArray(), -1, 0)] }, "negative size" },
        { "name not UTF-8", new Parts { Bundles = [([0xFF, 0xFE], 3, 0)], Assets = [] }, "not UTF-8" },
        { "bundle twice", new Parts { Bundles = [("b"u8.ToArray(), 3, 0), ("b"u8.ToArray(), 3, 0)] }, "lists the bundle \"b\" twice" },
        { "absolute location", new Parts { Assets = [("/etc/passwd", 0, 0)] }, "not a relative path" },
        { "escaping location", new Parts { Assets = [("Assets/../../x", 0, 0)] }, "not a relative path" },
        { "asset twice", new Parts { Assets = [("Assets/a.txt", 0, 0), ("Assets/a.txt", 0, 0)] }, "twice" },
        { "unknown bundle", new Parts { Assets = [("Assets/a.txt", 1, 0)] }, "unknown bundle number 1" },
        { "more than counted", new Parts { After = [0] }, "more after its last entry" },
        { "fewer than counted", new Parts { BundleCount = 2, Assets = [] }, "ends early" },
        // A count of a billion entries over a few bytes fails at the first missing entry, without the memory the count asks for.
        { "count past the bytes", new Parts { BundleCount = 1_000_000_000, Assets = [] }, "ends early" },
        { "count past what a manifest holds", new Parts { BundleCount = uint.MaxValue, Assets = [] }, "counts more entries" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_bad_binary_manifest_is_refused_with_the_reason(string fault, Parts parts, string reason)
    {
        // Accepts this exact exception type only, so an index or overflow error that escapes the
        // reader fails the test.
        var error = Assert.Throws<PackageFormatException>(() => BinaryManifestReader.Parse(parts.Bytes(), "P", "1"));

        Assert.True(error.Message.Contains(reason, StringComparison.Ordinal), $"{fault}: {error.Message}");
    }

    /// <summary>
    /// Tries the lengths from 0 up to one byte short of the whole, so a cut inside a number, inside
    /// a text and between two entries are all covered.
    /// </summary>
    [Fact]
    public void A_binary_manifest_cut_anywhere_is_refused()
    {
        var bytes = new Parts().Bytes();

        for (var length = 0; length < bytes.Length; length++)
        {
            Assert.Throws<PackageFormatException>(() => BinaryManifestReader.Parse(bytes.AsSpan(0, length), "P", "1"));
        }
    }
}
