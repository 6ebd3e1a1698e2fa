namespace Assets;

/// <summary>What a package knows of one asset location: its bundle and tags, or why it is not there.</summary>
public sealed class AssetInfo
{
    internal AssetInfo(string packageName, string location, string? bundleName, IReadOnlyList<string> tags, string error)
    {
        PackageName = packageName;
        Location = location;
        BundleName = bundleName;
        Tags = tags;
        Error = error;
    }

    public string PackageName { get; }
    public string Location { get; }

    /// <summary>The bundle that holds the asset; null when the location is not in the package.</summary>
    public string? BundleName { get; }

    public IReadOnlyList<string> Tags { get; }

    public bool IsValid => BundleName is not null;

    /// <summary>Why the info is not valid; empty when it is.</summary>
    public string Error { get; }

    public override string ToString() => $"{PackageName}:{Location}";
}
