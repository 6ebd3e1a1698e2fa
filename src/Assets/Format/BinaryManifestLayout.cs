namespace Assets.Format;

/// <summary>
/// The binary manifest, little-endian throughout, read front to back in one pass:
/// <code>
/// magic "LPKM", u32 layout (1), u32 format version
/// text package name, text package version            (text: u16 byte length, then UTF-8)
/// u32 tag count, each: text tag
/// u32 tag-set count, each: u16 tag count, each: u32 tag number   (set 0 is the empty set)
/// u32 bundle count, u32 bytes of all bundle names
/// u32 asset count, u32 bytes of all asset locations
/// each bundle: text name, 32 bytes SHA-256, i64 size, u32 CRC32, u32 tag-set number
/// each asset: text location, u32 bundle number, u32 tag-set number
/// </code>
/// The counts come before the entries so that the columns are made once at their size; the file
/// name of a bundle is its SHA-256, so it is not stored. A manifest of 100,000 bundles and as many
/// assets is some 11 MB, against 30 MB of JSON.
/// </summary>
internal static class BinaryManifestLayout
{
    public static ReadOnlySpan<byte> Magic => "LPKM"u8;

    public const uint Layout = 1;

    /// <summary>Longest text the u16 length allows.</summary>
    public const int MaxTextBytes = ushort.MaxValue;

    public const int IdBytes = 32;
}
