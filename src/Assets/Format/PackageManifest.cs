namespace Assets.Format;

/// <summary>One bundle of a package version: a zip archive named by the SHA-256 of its bytes.</summary>
public sealed record BundleEntry(string Name, string FileName, long Size, string Sha256, uint Crc32, string[] Tags);

/// <summary>One asset: its location (also its entry name inside the bundle), its bundle and its tags.</summary>
public sealed record AssetEntry(string Location, string Bundle, string[] Tags);

/// <summary>
/// The verified, validated manifest of one package version, with lookups built once so that
/// loads and the download list never scan the lists.
/// </summary>
public sealed class PackageManifest
{
    public const int CurrentFormatVersion = 1;

    private readonly Dictionary<string, BundleEntry> _bundlesByName;
    private readonly Dictionary<string, AssetEntry> _assetsByLocation;

    internal PackageManifest(string packageName, string packageVersion, BundleEntry[] bundles, AssetEntry[] assets,
        Dictionary<string, BundleEntry> bundlesByName, Dictionary<string, AssetEntry> assetsByLocation)
    {
        PackageName = packageName;
        PackageVersion = packageVersion;
        Bundles = bundles;
        Assets = assets;
        _bundlesByName = bundlesByName;
        _assetsByLocation = assetsByLocation;
    }

    public string PackageName { get; }
    public string PackageVersion { get; }
    public IReadOnlyList<BundleEntry> Bundles { get; }
    public IReadOnlyList<AssetEntry> Assets { get; }

    public BundleEntry? FindBundle(string name) => _bundlesByName.GetValueOrDefault(name);

    public AssetEntry? FindAsset(string location) => _assetsByLocation.GetValueOrDefault(location);
}
