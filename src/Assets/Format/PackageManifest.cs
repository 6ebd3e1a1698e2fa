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

    private PackageManifest(string packageName, string packageVersion, BundleEntry[] bundles, AssetEntry[] assets,
        Dictionary<string, BundleEntry> bundlesByName, Dictionary<string, AssetEntry> assetsByLocation)
    {
        PackageName = packageName;
        PackageVersion = packageVersion;
        Bundles = bundles;
        Assets = assets;
        _bundlesByName = bundlesByName;
        _assetsByLocation = assetsByLocation;
    }

    /// <summary>Builds the lookups; refuses duplicate names and assets of unknown bundles.</summary>
    internal static PackageManifest Create(string packageName, string packageVersion, BundleEntry[] bundles, AssetEntry[] assets)
    {
        var where = $"manifest of {packageName} {packageVersion}";
        var bundlesByName = new Dictionary<string, BundleEntry>(bundles.Length, StringComparer.Ordinal);
        foreach (var bundle in bundles)
        {
            if (!bundlesByName.TryAdd(bundle.Name, bundle))
                throw new PackageFormatException($"{where} lists the bundle \"{bundle.Name}\" twice");
        }
        var assetsByLocation = new Dictionary<string, AssetEntry>(assets.Length, StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            if (!bundlesByName.ContainsKey(asset.Bundle))
                throw new PackageFormatException($"{where}: asset \"{asset.Location}\" names the unknown bundle \"{asset.Bundle}\"");
            if (!assetsByLocation.TryAdd(asset.Location, asset))
                throw new PackageFormatException($"{where} lists the asset \"{asset.Location}\" twice");
        }
        return new PackageManifest(packageName, packageVersion, bundles, assets, bundlesByName, assetsByLocation);
    }

    public string PackageName { get; }
    public string PackageVersion { get; }
    public IReadOnlyList<BundleEntry> Bundles { get; }
    public IReadOnlyList<AssetEntry> Assets { get; }

    public BundleEntry? FindBundle(string name) => _bundlesByName.GetValueOrDefault(name);

    public AssetEntry? FindAsset(string location) => _assetsByLocation.GetValueOrDefault(location);
}
