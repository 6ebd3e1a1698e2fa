using Assets.Building;
using Assets.Format;

namespace Assets.Storage;

/// <summary>
/// Editor simulation: the content folder used in place. The rules file makes the same bundles and
/// tags the builder would, but assets are read straight from their files; nothing is downloaded.
/// </summary>
internal sealed class EditorStorage(string packageName, string contentFolder) : PackageStorage(packageName)
{
    /// <summary>The version a simulated build reports.</summary>
    public const string SimulatedVersion = "Simulate";

    private PackageManifest? _manifest;

    public override Task<PackageManifest?> InitializeAsync(CancellationToken cancel)
    {
        var plan = ContentPlan.FromFolder(contentFolder);
        if (plan.PackageName != PackageName)
        {
            throw new PackageFormatException($"the content folder {contentFolder} holds the package {plan.PackageName}, not {PackageName}");
        }

        var bundles = plan.Bundles.Select(b => new BundleEntry(b.Name, b.Name, 0, "", 0, b.Tags)).ToArray();
        var assets = plan.Bundles.SelectMany(b => b.Assets.Select(a => new AssetEntry(a.Location, b.Name, a.Tags))).ToArray();
        _manifest = PackageManifest.Create(PackageName, SimulatedVersion, bundles, assets);
        return Task.FromResult<PackageManifest?>(_manifest);
    }

    public override Task<string> RequestVersionAsync(IReadOnlyList<string> versionUrls, CancellationToken cancel) =>
        Task.FromResult(SimulatedVersion);

    public override Task<PackageManifest> LoadManifestAsync(string version, IReadOnlyList<ManifestSource[]> sources, CancellationToken cancel)
    {
        if (version != SimulatedVersion || _manifest is null)
        {
            throw new PackageFormatException($"editor simulation of {PackageName} has only the version {SimulatedVersion}, not {version}");
        }

        return Task.FromResult(_manifest);
    }

    public override Task<BundleArchive> OpenBundleAsync(PackageManifest manifest, BundleEntry bundle, CancellationToken cancel) =>
        Task.FromResult(BundleArchive.FromFolder(contentFolder));
}
