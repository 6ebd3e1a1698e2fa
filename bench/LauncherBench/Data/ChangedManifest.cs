using System.Security.Cryptography;
using System.Text;
using Assets.Cache;
using Assets.Format;

namespace LauncherBench.Data;

/// <summary>
/// A large package whose new version changes a share of its bundles, with a cache that holds the
/// whole old version: the case of a routine update. Cached files are empty, since the download
/// list looks only at names; the new version's signed manifest, in both forms as the package builder
/// writes them, waits in the cache's manifest folder.
/// </summary>
public static class ChangedManifest
{
    public const string OldVersion = "1";
    public const string NewVersion = "2";

    /// <summary>Writes the cache; returns the public key text and the number of bundles the new version adds.</summary>
    public static (string PublicKey, int Changed) WriteCache(string packageCacheFolder, int entries, int changedEvery)
    {
        var cache = new PackageCache(packageCacheFolder);
        cache.EnsureFolders();
        var files = new BundleFile[entries];
        var changed = 0;
        for (var i = 0; i < entries; i++)
        {
            var old = Fake(OldVersion, i);
            File.Create(Path.Combine(cache.BundlesFolder, old.FileName)).Dispose();
            files[i] = i % changedEvery == 0 ? Fake(NewVersion, i) : old;
            changed += i % changedEvery == 0 ? 1 : 0;
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var (bundles, assets) = HostedVersion.ManifestEntries(files);
        foreach (var (form, manifest) in HostedVersion.ManifestForms(NewVersion, bundles, assets))
        {
            cache.WriteManifest(HostedVersion.PackageName, NewVersion, manifest, ManifestSignature.Sign(manifest, key), form);
        }

        return (ManifestSignature.ExportPublicKey(key), changed);
    }

    /// <summary>A bundle of typical size whose hash stands for content that the bench never writes.</summary>
    public static BundleFile Fake(string version, int index)
    {
        var hash = ContentHash.ToHex(SHA256.HashData(Encoding.UTF8.GetBytes($"{version}/{index}")));
        return new BundleFile(SafeNames.BundleFileName(hash), 200_000 + index % 1000, hash, (uint)index);
    }
}
