using System.Security.Cryptography;
using Assets.Format;

namespace LauncherBench.Data;

/// <summary>
/// A new version of the launcher's package with a very large manifest: the built-in package's own
/// bundles and assets (so that the launch still reaches its main scene) and a great many more bundles
/// of one asset each, of which a few are new and really served, the rest already in the cache.
/// Both manifest forms are signed with the development key the launcher's build trusts.
/// </summary>
public sealed class LargeLaunchPackage(int entries, int changed, string signingKeyFile)
{
    public const string Version = "1.0.1";

    private const long ChangedFileBytes = 4 << 10;

    private BundleFile[] _cached = [];
    private string[] _changed = [];
    private string[] _builtinBundles = [];

    /// <summary>The bundles of the new version that the cache lacks, which a launch fetches.</summary>
    public IReadOnlyList<string> ChangedFileNames => _changed;

    /// <summary>Writes the version beside the built-in copy's files; a <see cref="LaunchHosts.PackagePublisher"/>.</summary>
    public string Publish(string builtinFolder, string hostedPackageFolder)
    {
        var folder = Path.Combine(hostedPackageFolder, Version);
        Directory.CreateDirectory(folder);
        var builtin = BuiltinEntries(builtinFolder);
        _builtinBundles = Directory.GetFiles(builtinFolder, "*.bundle");
        foreach (var file in _builtinBundles)
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }

        var fresh = BundleFiles.Write(folder, [.. Enumerable.Repeat(ChangedFileBytes, changed)], seed: entries);
        _changed = [.. fresh.Select(f => f.FileName)];
        _cached = [.. Enumerable.Range(0, entries - changed).Select(i => ChangedManifest.Fake(Version, i))];
        var (bundles, assets) = HostedVersion.ManifestEntries([.. _cached, .. fresh]);
        using var key = ECDsa.Create();
        key.ImportFromPem(File.ReadAllText(signingKeyFile));
        foreach (var (form, manifest) in HostedVersion.ManifestForms(Version, [.. builtin.Bundles, .. bundles], [.. builtin.Assets, .. assets]))
        {
            File.WriteAllBytes(Path.Combine(folder, PackageFileNames.Manifest(HostedVersion.PackageName, Version, form)), manifest);
            File.WriteAllBytes(Path.Combine(folder, PackageFileNames.Signature(HostedVersion.PackageName, Version, form)), ManifestSignature.Sign(manifest, key));
        }
        File.WriteAllText(Path.Combine(folder, PackageFileNames.VersionFile(HostedVersion.PackageName)), Version);
        return Version;
    }

    /// <summary>
    /// Fills the bundles folder with every bundle of the version but the changed ones: the built-in
    /// package's as they are, which the launch opens, and the others empty, as the download list looks only at names.
    /// </summary>
    public void WriteCache(string bundlesFolder)
    {
        Directory.CreateDirectory(bundlesFolder);
        foreach (var file in _builtinBundles)
        {
            File.Copy(file, Path.Combine(bundlesFolder, Path.GetFileName(file)));
        }
        foreach (var file in _cached)
        {
            File.Create(Path.Combine(bundlesFolder, file.FileName)).Dispose();
        }
    }

    private static PackageManifest BuiltinEntries(string builtinFolder)
    {
        var version = File.ReadAllText(Path.Combine(builtinFolder, PackageFileNames.VersionFile(HostedVersion.PackageName))).Trim();
        var json = File.ReadAllBytes(Path.Combine(builtinFolder, PackageFileNames.Manifest(HostedVersion.PackageName, version, ManifestForm.Json)));
        return ManifestReader.Parse(json, HostedVersion.PackageName, version);
    }
}
