using System.Text.Json.Serialization;

namespace Assets.Format;

/// <summary>
/// The manifest exactly as <see cref="ManifestWriter"/> stores it as JSON. <see cref="ManifestReader"/> reads the same
/// property names straight into a <see cref="PackageManifest"/>, without this object model.
/// </summary>
internal sealed class ManifestDocument
{
    public int FormatVersion { get; set; }
    public string? PackageName { get; set; }
    public string? PackageVersion { get; set; }
    public List<BundleDocument>? Bundles { get; set; }
    public List<AssetDocument>? Assets { get; set; }
}

internal sealed class BundleDocument
{
    public string? Name { get; set; }
    public string? FileName { get; set; }
    public long Size { get; set; }
    public string? Sha256 { get; set; }
    public uint Crc32 { get; set; }
    public List<string>? Tags { get; set; }
}

internal sealed class AssetDocument
{
    public string? Location { get; set; }
    public string? Bundle { get; set; }
    public List<string>? Tags { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, WriteIndented = false)]
[JsonSerializable(typeof(ManifestDocument))]
internal sealed partial class ManifestJsonContext : JsonSerializerContext;
