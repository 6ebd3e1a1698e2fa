namespace Assets.Format;

/// <summary>The column store of a <see cref="PackageManifest"/>, as <see cref="ManifestBuilder"/> fills it. Bundle and asset numbers are indexes into the columns.</summary>
internal sealed class ManifestColumns
{
    /// <summary>The bundle names, numbered as the bundles; also the lookup by name.</summary>
    public required TextTable BundleNames { get; init; }
    public required ContentId[] Ids { get; init; }
    public required long[] Sizes { get; init; }
    public required uint[] Crcs { get; init; }
    public required int[] BundleTags { get; init; }

    /// <summary>File name and SHA-256 text of the bundles whose file is not named by a hash; empty for a built package.</summary>
    public required Dictionary<int, (string FileName, string Sha256)> Plain { get; init; }

    /// <summary>The bundles whose file is named by their hash, in the order of their hashes, ties by number.</summary>
    public required int[] ByContentId { get; init; }

    /// <summary>Bundles whose file an earlier bundle has already.</summary>
    public required HashSet<int> RepeatedFiles { get; init; }

    /// <summary>The asset locations, numbered as the assets; also the lookup by location.</summary>
    public required TextTable AssetLocations { get; init; }
    public required int[] AssetBundles { get; init; }
    public required int[] AssetTags { get; init; }

    /// <summary>The distinct tag sets; entries share them by number, and number 0 is the empty set.</summary>
    public required string[][] TagSets { get; init; }
}
