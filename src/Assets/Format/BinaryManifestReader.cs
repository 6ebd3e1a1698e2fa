/*
 * Turns a binary manifest stream into a PackageManifest, or throws PackageFormatException at the
 * first field that breaks a rule. Both Parse overloads lead to one Reading, whose Run follows the
 * stored order: header, tags, tag sets, counts, bundles, assets, end. Sets refer to tags by
 * number, and entries to sets and bundles, so a number is checked against what was read before it.
 * The methods of Reading share one forward-only ByteWindow and one character buffer, so a span
 * from either holds only until the next take or decode.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Unicode;

namespace Assets.Format;

/// <summary>
/// Reads the binary manifest (<see cref="BinaryManifestLayout"/>) in one pass through a small
/// window, straight into the manifest's columns, and checks every field as the JSON reader does:
/// header, names, locations, tags, sizes, bundle numbers, and nothing after the end. Names are
/// decoded into one reused buffer, so an entry costs no allocation of its own. Call only on bytes
/// whose signature has been verified.
/// </summary>
internal static class BinaryManifestReader
{
    /// <summary>
    /// Throws DecoderFallbackException on malformed bytes instead of putting in replacement
    /// characters, which would let a damaged text pass as a different one.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Copies the bytes, since a stream cannot wrap a span, and computes no hash.
    /// </summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> manifest, string expectedPackage, string expectedVersion) =>
        Parse(new MemoryStream(manifest.ToArray(), writable: false), null, expectedPackage, expectedVersion);

    /// <summary>
    /// A given hash is fed as the window refills. It covers the whole stream only when this returns
    /// normally, because the closing AtEnd check reads up to the end; after an exception it may
    /// hold just a part.
    /// </summary>
    public static PackageManifest Parse(Stream manifest, IncrementalHash? hash, string expectedPackage, string expectedVersion)
    {
        var where = $"manifest of {expectedPackage} {expectedVersion}";
        try
        {
            return new Reading(new ByteWindow(manifest, hash, where), where, expectedPackage, expectedVersion).Run();
        }
        catch (DecoderFallbackException e)
        {
            throw new PackageFormatException($"{where} holds text that is not UTF-8", e);
        }
    }

    private sealed class Reading(ByteWindow input, string where, string expectedPackage, string expectedVersion)
    {
        /// <summary>The fixed fields after a bundle's name (hash, size, CRC32, tag set) and after an asset's location (bundle, tag set).</summary>
        private const int BundleFields = BinaryManifestLayout.IdBytes + 8 + 4 + 4;
        /// <summary>
        /// Within its record an asset has the bundle number at offset 0 and the tag set at 4, after
        /// the location.
        /// </summary>
        private const int AssetFields = 4 + 4;

        /// <summary>
        /// UTF-8 never decodes to more UTF-16 units than it has bytes, so a text of the longest u16
        /// length, 65,535 bytes, still fits.
        /// </summary>
        private readonly char[] _text = new char[BinaryManifestLayout.MaxTextBytes];

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public PackageManifest Run()
        {
            if (!input.Take(BinaryManifestLayout.Magic.Length).SequenceEqual(BinaryManifestLayout.Magic))
            {
                throw new PackageFormatException($"{where} is not a binary manifest");
            }

            // Checked before any later field, whose place and meaning depend on the layout.
            var layout = input.U32();
            if (layout != BinaryManifestLayout.Layout)
            {
                throw new PackageFormatException($"{where} has the binary layout {layout}, expected {BinaryManifestLayout.Layout}");
            }

            var format = input.U32();
            if (format != PackageManifest.CurrentFormatVersion)
            {
                throw new PackageFormatException($"{where} has format version {format}, expected {PackageManifest.CurrentFormatVersion}");
            }

            // Copied to a string because the version's Text call overwrites the shared buffer.
            var package = Text().ToString();
            if (package != expectedPackage)
            {
                throw new PackageFormatException($"{where} names the package \"{package}\"");
            }

            var version = Text().ToString();
            if (version != expectedVersion)
            {
                throw new PackageFormatException($"{where} names the version \"{version}\"");
            }

            var tags = ReadTags();
            var tagSets = ReadTagSets(tags);
            var bundles = input.U32();
            var nameBytes = input.U32();
            var assets = input.U32();
            var locationBytes = input.U32();
            // Keeps the casts to int below from turning a large count negative.
            if (bundles > int.MaxValue || assets > int.MaxValue || nameBytes > int.MaxValue || locationBytes > int.MaxValue)
            {
                throw new PackageFormatException($"{where} counts more entries than a manifest holds");
            }

            var builder = new ManifestBuilder(expectedPackage, expectedVersion,
                new ManifestSize((int)bundles, (int)assets, (int)nameBytes, (int)locationBytes));
            // Maps a set's position in the manifest to the number the builder gives it, worked out
            // once per set so that an entry costs one array lookup.
            var setNumbers = tagSets.Select(builder.TagSetNumber).ToArray();
            for (var i = 0u; i < bundles; i++)
            {
                ReadBundle(builder, setNumbers);
            }

            for (var i = 0u; i < assets; i++)
            {
                ReadAsset(builder, setNumbers, bundles);
            }

            if (!input.AtEnd())
            {
                throw new PackageFormatException($"{where} has more after its last entry");
            }

            return builder.Build();
        }

        /// <summary>
        /// A tag's position in the list is its number in the sets. The list grows as tags arrive
        /// rather than being sized from the count, so a false, huge count ends in "ends early" and
        /// not in a huge allocation.
        /// </summary>
        private List<string> ReadTags()
        {
            var count = input.U32();
            var tags = new List<string>();
            for (var i = 0u; i < count; i++)
            {
                var tag = Text();
                if (tag.IsEmpty)
                {
                    throw new PackageFormatException($"{where} has an empty tag");
                }

                tags.Add(tag.ToString());
            }
            return tags;
        }

        /// <summary>
        /// Resolves tag numbers to strings in stored order: with tags "a" and "b", a set stored as
        /// count 2, then 1 and 0, becomes "b", "a".
        /// </summary>
        private List<string[]> ReadTagSets(List<string> tags)
        {
            var count = input.U32();
            var sets = new List<string[]>();
            for (var i = 0u; i < count; i++)
            {
                var set = new string[input.U16()];
                for (var t = 0; t < set.Length; t++)
                {
                    // The uint and the int are compared as long, so a number above int.MaxValue is
                    // refused before the cast.
                    set[t] = input.U32() is var tag && tag < tags.Count ? tags[(int)tag] : throw new PackageFormatException($"{where} names the unknown tag {tag}");
                }

                sets.Add(set);
            }
            return sets;
        }

        /// <summary>A bundle: name, then its fixed fields, taken from the window at once so that the name stays in place.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void ReadBundle(ManifestBuilder builder, int[] setNumbers)
        {
            // A name of 10 bytes makes a record of 10 + 48 = 58 bytes.
            var length = input.U16();
            var record = input.Take(length + BundleFields);
            // Names are only stored and compared, so they go in as the UTF-8 they are, once it is checked to be that.
            var name = record[..length];
            if (name.IsEmpty)
            {
                throw new PackageFormatException($"{where} has a bundle without a name");
            }

            if (!Utf8.IsValid(name))
            {
                throw new PackageFormatException($"{where} holds text that is not UTF-8");
            }

            // Offsets from here: hash 0, size 32, CRC32 40, tag set 44.
            var fields = record[length..];
            var id = ContentId.FromBytes(fields[..BinaryManifestLayout.IdBytes]);
            var size = BinaryPrimitives.ReadInt64LittleEndian(fields[BinaryManifestLayout.IdBytes..]);
            // Zero is allowed, so an empty bundle file passes.
            if (size < 0)
            {
                throw new PackageFormatException($"{where}: bundle \"{Encoding.UTF8.GetString(name)}\" has a negative size");
            }

            var crc = BinaryPrimitives.ReadUInt32LittleEndian(fields[(BinaryManifestLayout.IdBytes + 8)..]);
            var tagSet = BinaryPrimitives.ReadUInt32LittleEndian(fields[(BinaryManifestLayout.IdBytes + 12)..]);
            builder.AddBundle(name, id, size, crc, TagSet(tagSet, setNumbers));
        }

        /// <summary>An asset: location, bundle number and tag set, taken at once as a bundle is.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void ReadAsset(ManifestBuilder builder, int[] setNumbers, uint bundles)
        {
            var length = input.U16();
            var record = input.Take(length + AssetFields);
            var utf8 = record[..length];
            // Decoded only for the path check and the messages; the builder gets the UTF-8 bytes,
            // still valid since nothing was taken in between.
            var location = _text.AsSpan(0, StrictUtf8.GetChars(utf8, _text));
            if (!SafeNames.IsLocation(location))
            {
                throw new PackageFormatException($"{where} has the asset location \"{location}\", which is not a relative path");
            }

            var bundle = BinaryPrimitives.ReadUInt32LittleEndian(record[length..]);
            // With 3 bundles the numbers 0 to 2 pass; with none, any asset fails.
            if (bundle >= bundles)
            {
                throw new PackageFormatException($"{where}: asset \"{location}\" names the unknown bundle number {bundle}");
            }

            builder.AddAsset(utf8, (int)bundle, TagSet(BinaryPrimitives.ReadUInt32LittleEndian(record[(length + 4)..]), setNumbers));
        }

        /// <summary>
        /// Translates a stored set number into the builder's, for bundles and assets alike.
        /// </summary>
        private int TagSet(uint set, int[] setNumbers) =>
            set < setNumbers.Length ? setNumbers[set] : throw new PackageFormatException($"{where} names the unknown tag set {set}");

        /// <summary>The next text, decoded into the reused buffer: valid until the next text is read.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private ReadOnlySpan<char> Text()
        {
            // The inner take reads the length first. A length of zero gives an empty span, which
            // the caller must judge, as ReadTags does.
            var bytes = input.Take(input.U16());
            return _text.AsSpan(0, StrictUtf8.GetChars(bytes, _text));
        }
    }
}
