/*
 * Serialises a package manifest in two forms: JSON copied straight from the records, and a
 * little-endian binary layout that replaces repeated tags, tag sets and bundle names with numbers.
 * The binary path first goes through a PackageManifest, then numbers every tag set, and only then
 * writes header, tag tables, bundles and assets in turn. Its fields carry no names, so their order
 * and widths are the format. BinaryOutput gathers the bytes in memory, so a failure partway
 * returns nothing.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Assets.Format;

/// <summary>Turns a manifest into the bytes that are signed and shipped: JSON, and the compact binary form.</summary>
public static class ManifestWriter
{
    /// <summary>
    /// Copies the entries in the order given and checks none of them. File name and hash are both
    /// written, so a bundle whose file is not named by its hash can be held here, though not in the
    /// binary form.
    /// </summary>
    public static byte[] ToJson(string packageName, string packageVersion, IEnumerable<BundleEntry> bundles, IEnumerable<AssetEntry> assets)
    {
        var document = new ManifestDocument
        {
            FormatVersion = PackageManifest.CurrentFormatVersion,
            PackageName = packageName,
            PackageVersion = packageVersion,
            Bundles = [.. bundles.Select(b => new BundleDocument
            {
                Name = b.Name, FileName = b.FileName, Size = b.Size, Sha256 = b.Sha256, Crc32 = b.Crc32, Tags = [.. b.Tags],
            })],
            Assets = [.. assets.Select(a => new AssetDocument { Location = a.Location, Bundle = a.Bundle, Tags = [.. a.Tags] })],
        };
        return JsonSerializer.SerializeToUtf8Bytes(document, ManifestJsonContext.Default.ManifestDocument);
    }

    /// <summary>
    /// Goes through PackageManifest.Create so that duplicate names and assets of unknown bundles
    /// are refused before a byte is written.
    /// </summary>
    public static byte[] ToBinary(string packageName, string packageVersion, IReadOnlyList<BundleEntry> bundles, IReadOnlyList<AssetEntry> assets) =>
        ToBinary(packageName, packageVersion, PackageManifest.Create(packageName, packageVersion, [.. bundles], [.. assets]));

    /// <summary>The binary form (see <see cref="BinaryManifestLayout"/>) of a manifest that has passed the reader's checks.</summary>
    public static byte[] ToBinary(string packageName, string packageVersion, PackageManifest manifest)
    {
        var bundleNumbers = new Dictionary<string, int>(StringComparer.Ordinal);
        var tags = new List<string>();
        var tagNumbers = new Dictionary<string, int>(StringComparer.Ordinal);
        // Set 0 is the empty set, present from the start, so untagged entries refer to it without
        // adding one.
        var tagSets = new List<string[]> { Array.Empty<string>() };
        var tagSetNumbers = new Dictionary<string, int>(StringComparer.Ordinal) { [""] = 0 };
        // Returns the number of a tag set, adding it and its new tags on first sight. The key
        // keeps the order of the tags: [a, b] and [b, a] become two sets, while a second [a, b]
        // reuses the first one's number.
        int TagSet(string[] set)
        {
            foreach (var tag in set)
            {
                if (tagNumbers.TryAdd(tag, tags.Count))
                {
                    tags.Add(tag);
                }
            }
            var key = string.Join('\n', set);
            if (!tagSetNumbers.TryGetValue(key, out var number))
            {
                number = tagSets.Count;
                tagSetNumbers.Add(key, number);
                tagSets.Add(set);
            }
            return number;
        }
        // ToArray runs TagSet for every entry now; left lazy, the tables below would be written
        // before they were filled.
        var bundleSets = manifest.Bundles.Select(b => TagSet(b.Tags)).ToArray();
        var assetSets = manifest.Assets.Select(a => TagSet(a.Tags)).ToArray();

        var output = new BinaryOutput();
        output.Bytes(BinaryManifestLayout.Magic);
        output.U32(BinaryManifestLayout.Layout);
        output.U32(PackageManifest.CurrentFormatVersion);
        output.Text(packageName);
        output.Text(packageVersion);
        output.U32((uint)tags.Count);
        foreach (var tag in tags)
        {
            output.Text(tag);
        }

        output.U32((uint)tagSets.Count);
        foreach (var set in tagSets)
        {
            output.U16((ushort)set.Length);
            foreach (var tag in set)
            {
                output.U32((uint)tagNumbers[tag]);
            }
        }
        output.U32((uint)manifest.BundleCount);
        // Bytes of the names alone, without the two-byte length before each: "ui" and "é" count 2
        // + 2 = 4.
        output.U32((uint)manifest.Bundles.Sum(b => Encoding.UTF8.GetByteCount(b.Name)));
        output.U32((uint)manifest.Assets.Count);
        output.U32((uint)manifest.Assets.Sum(a => Encoding.UTF8.GetByteCount(a.Location)));
        Span<byte> id = stackalloc byte[BinaryManifestLayout.IdBytes];
        for (var i = 0; i < manifest.BundleCount; i++)
        {
            var bundle = manifest.BundleAt(i);
            // Only the hash is written for a bundle, never its file name, so a name that does not
            // follow from the hash could not be restored.
            if (!manifest.TryGetContentId(i, out var contentId))
            {
                throw new PackageFormatException($"bundle \"{bundle.Name}\" has the file name \"{bundle.FileName}\", which is not its content hash");
            }

            // A bundle's number is its position in this loop, which must finish before the assets
            // look their bundles up.
            bundleNumbers.Add(bundle.Name, i);
            output.Text(bundle.Name);
            contentId.WriteBytes(id);
            output.Bytes(id);
            output.U64((ulong)bundle.Size);
            output.U32(bundle.Crc32);
            output.U32((uint)bundleSets[i]);
        }
        // Steps along with the loop because assetSets was filled from the same list in the same
        // order.
        var assetIndex = 0;
        foreach (var asset in manifest.Assets)
        {
            output.Text(asset.Location);
            output.U32((uint)bundleNumbers[asset.Bundle]);
            output.U32((uint)assetSets[assetIndex++]);
        }
        return output.ToArray();
    }

    private sealed class BinaryOutput
    {
        private readonly MemoryStream _stream = new();
        /// <summary>
        /// Eight bytes fit the widest integer; narrower ones use and write only the front.
        /// </summary>
        private readonly byte[] _scratch = new byte[8];

        public void Bytes(ReadOnlySpan<byte> bytes) => _stream.Write(bytes);

        public void U16(ushort value)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(_scratch, value);
            _stream.Write(_scratch, 0, 2);
        }

        public void U32(uint value)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(_scratch, value);
            _stream.Write(_scratch, 0, 4);
        }

        public void U64(ulong value)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(_scratch, value);
            _stream.Write(_scratch, 0, 8);
        }

        /// <summary>
        /// Writes a two-byte length, counted in UTF-8 bytes rather than characters, then the bytes.
        /// The limit is checked before either is written.
        /// </summary>
        public void Text(string text)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            if (bytes.Length > BinaryManifestLayout.MaxTextBytes)
            {
                throw new PackageFormatException($"the text \"{text[..64]}…\" is longer than a manifest holds");
            }

            U16((ushort)bytes.Length);
            Bytes(bytes);
        }

        public byte[] ToArray() => _stream.ToArray();
    }
}
