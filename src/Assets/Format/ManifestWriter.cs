/*
 * Copies bundle and asset records into a ManifestDocument, stamps it with the current format
 * version and serializes that to UTF-8 JSON.
 */
using System.Text.Json;

namespace Assets.Format;

/// <summary>Turns a manifest into the JSON bytes that are signed and shipped.</summary>
public static class ManifestWriter
{
    /// <summary>
    /// Entries keep the order given; duplicate names and assets of unknown bundles are not checked
    /// here.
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
        // A signature covers these exact bytes, so even a change of spacing or entry order needs a
        // new one.
        return JsonSerializer.SerializeToUtf8Bytes(document, ManifestJsonContext.Default.ManifestDocument);
    }
}
