using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;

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
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static PackageManifest Parse(ReadOnlySpan<byte> manifest, string expectedPackage, string expectedVersion) =>
        Parse(new MemoryStream(manifest.ToArray(), writable: false), null, expectedPackage, expectedVersion);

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
        private readonly char[] _text = new char[BinaryManifestLayout.MaxTextBytes];

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public PackageManifest Run()
        {
            if (!input.Take(BinaryManifestLayout.Magic.Length).SequenceEqual(BinaryManifestLayout.Magic))
                throw new PackageFormatException($"{where} is not a binary manifest");
            var layout = input.U32();
            if (layout != BinaryManifestLayout.Layout)
                throw new PackageFormatException($"{where} has the binary layout {layout}, expected {BinaryManifestLayout.Layout}");
            var format = input.U32();
            if (format != PackageManifest.CurrentFormatVersion)
                throw new PackageFormatException($"{where} has format version {format}, expected {PackageManifest.CurrentFormatVersion}");
            var package = Text().ToString();
            if (package != expectedPackage)
                throw new PackageFormatException($"{where} names the package \"{package}\"");
            var version = Text().ToString();
            if (version != expectedVersion)
                throw new PackageFormatException($"{where} names the version \"{version}\"");
            var tags = ReadTags();
            var tagSets = ReadTagSets(tags);
            var bundles = input.U32();
            var nameBytes = input.U32();
            var assets = input.U32();
            var locationBytes = input.U32();
            if (bundles > int.MaxValue || assets > int.MaxValue || nameBytes > int.MaxValue || locationBytes > int.MaxValue)
                throw new PackageFormatException($"{where} counts more entries than a manifest holds");
            var builder = new ManifestBuilder(expectedPackage, expectedVersion,
                new ManifestSize((int)bundles, (int)assets, (int)nameBytes, (int)locationBytes));
            var setNumbers = tagSets.Select(builder.TagSetNumber).ToArray();
            for (var i = 0u; i < bundles; i++)
                ReadBundle(builder, setNumbers);
            for (var i = 0u; i < assets; i++)
                ReadAsset(builder, setNumbers, bundles);
            if (!input.AtEnd())
                throw new PackageFormatException($"{where} has more after its last entry");
            return builder.Build();
        }

        private List<string> ReadTags()
        {
            var count = input.U32();
            var tags = new List<string>();
            for (var i = 0u; i < count; i++)
            {
                var tag = Text();
                if (tag.IsEmpty)
                    throw new PackageFormatException($"{where} has an empty tag");
                tags.Add(tag.ToString());
            }
            return tags;
        }

        private List<string[]> ReadTagSets(List<string> tags)
        {
            var count = input.U32();
            var sets = new List<string[]>();
            for (var i = 0u; i < count; i++)
            {
                var set = new string[input.U16()];
                for (var t = 0; t < set.Length; t++)
                    set[t] = input.U32() is var tag && tag < tags.Count ? tags[(int)tag] : throw new PackageFormatException($"{where} names the unknown tag {tag}");
                sets.Add(set);
            }
            return sets;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void ReadBundle(ManifestBuilder builder, int[] setNumbers)
        {
            var name = Text();
            if (name.IsEmpty)
                throw new PackageFormatException($"{where} has a bundle without a name");
            var id = ContentId.FromBytes(input.Take(BinaryManifestLayout.IdBytes));
            var size = input.I64();
            if (size < 0)
                throw new PackageFormatException($"{where}: bundle \"{name}\" has a negative size");
            var crc = input.U32();
            builder.AddBundle(name, id, size, crc, TagSet(setNumbers));
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void ReadAsset(ManifestBuilder builder, int[] setNumbers, uint bundles)
        {
            var location = Text();
            if (!SafeNames.IsLocation(location))
                throw new PackageFormatException($"{where} has the asset location \"{location}\", which is not a relative path");
            var bundle = input.U32();
            if (bundle >= bundles)
                throw new PackageFormatException($"{where}: asset \"{location}\" names the unknown bundle number {bundle}");
            builder.AddAsset(location, (int)bundle, TagSet(setNumbers));
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private int TagSet(int[] setNumbers)
        {
            var set = input.U32();
            return set < setNumbers.Length ? setNumbers[set] : throw new PackageFormatException($"{where} names the unknown tag set {set}");
        }

        /// <summary>The next text, decoded into the reused buffer: valid until the next text is read.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private ReadOnlySpan<char> Text()
        {
            var bytes = input.Take(input.U16());
            return _text.AsSpan(0, StrictUtf8.GetChars(bytes, _text));
        }
    }
}
