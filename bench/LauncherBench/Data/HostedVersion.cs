using System.Security.Cryptography;
using Assets.Format;

namespace LauncherBench.Data;

/// <summary>
/// One package version as the resource hosts serve it, in one folder: the version file, the signed
/// manifest and the bundle files. The signing key is made for the run; its public half is kept
/// beside the folder for the asset manager's settings.
/// </summary>
public sealed class HostedVersion
{
    public const string PackageName = "MainPackage";

    private HostedVersion(string folder, string version, string publicKey, IReadOnlyList<BundleFile> bundles)
    {
        Folder = folder;
        Version = version;
        PublicKey = publicKey;
        Bundles = bundles;
    }

    public string Folder { get; }
    public string Version { get; }
    public string PublicKey { get; }
    public IReadOnlyList<BundleFile> Bundles { get; }

    public long TotalBytes => Bundles.Sum(b => b.Size);

    /// <summary>Writes the manifest, its signature and the version file for bundles already in the folder.</summary>
    public static HostedVersion Publish(string folder, string version, IReadOnlyList<BundleFile> bundles)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var entries = ManifestEntries(bundles);
        foreach (var (form, manifest) in ManifestForms(version, entries.Bundles, entries.Assets))
        {
            File.WriteAllBytes(Path.Combine(folder, PackageFileNames.Manifest(PackageName, version, form)), manifest);
            File.WriteAllBytes(Path.Combine(folder, PackageFileNames.Signature(PackageName, version, form)), ManifestSignature.Sign(manifest, key));
        }
        File.WriteAllText(Path.Combine(folder, PackageFileNames.VersionFile(PackageName)), version);
        var publicKey = ManifestSignature.ExportPublicKey(key);
        return new HostedVersion(folder, version, publicKey, bundles);
    }

    /// <summary>The manifest in both the forms the package builder writes.</summary>
    public static (ManifestForm Form, byte[] Bytes)[] ManifestForms(string version, BundleEntry[] bundles, AssetEntry[] assets) =>
        [
            (ManifestForm.Json, ManifestWriter.ToJson(PackageName, version, bundles, assets)),
            (ManifestForm.Binary, ManifestWriter.ToBinary(PackageName, version, bundles, assets)),
        ];

    /// <summary>One bundle per file, each holding one asset, in the order given.</summary>
    public static (BundleEntry[] Bundles, AssetEntry[] Assets) ManifestEntries(IReadOnlyList<BundleFile> files)
    {
        var bundles = new BundleEntry[files.Count];
        var assets = new AssetEntry[files.Count];
        for (var i = 0; i < files.Count; i++)
        {
            var name = $"bench/bundle_{i:D6}";
            bundles[i] = new BundleEntry(name, files[i].FileName, files[i].Size, files[i].Sha256, files[i].Crc32, []);
            assets[i] = new AssetEntry($"Assets/Bench/asset_{i:D6}.bytes", name, []);
        }
        return (bundles, assets);
    }

    /// <summary>An aria2c input list of every bundle, each saved under its own name.</summary>
    public void WriteAria2List(string path, string baseUrl) =>
        File.WriteAllLines(path, Bundles.SelectMany(b => new[] { $"{baseUrl}/{b.FileName}", $"  out={b.FileName}" }));
}
