using System.IO.Compression;
using System.Security.Cryptography;
using Assets.Format;

namespace Reliability.Support;

/// <summary>
/// Writes package versions straight from bundle bytes, signed with a key made for the test: the
/// way to put any bytes, even broken ones, behind a manifest whose signature checks out.
/// </summary>
public sealed class SignedPackage : IDisposable
{
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public string PublicKey => ManifestSignature.ExportPublicKey(_key);

    /// <summary>The entry of a bundle of these bytes, named by their hash as the format wants.</summary>
    public static BundleEntry Entry(string name, byte[] bytes, params string[] tags)
    {
        var sha = Convert.ToHexStringLower(SHA256.HashData(bytes));
        return new BundleEntry(name, SafeNames.BundleFileName(sha), bytes.Length, sha, ContentHash.Crc32Of(bytes), tags);
    }

    /// <summary>A zip bundle holding each location with a short text.</summary>
    public static byte[] Zip(IEnumerable<string> locations, CompressionLevel level = CompressionLevel.Optimal) =>
        Zip(locations.Select(l => (l, System.Text.Encoding.UTF8.GetBytes(TextOf(l)))), level);

    /// <summary>A zip bundle of the given entries.</summary>
    public static byte[] Zip(IEnumerable<(string Location, byte[] Bytes)> entries, CompressionLevel level)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (location, bytes) in entries)
            {
                using var stream = zip.CreateEntry(location, level).Open();
                stream.Write(bytes);
            }
        }
        return memory.ToArray();
    }

    /// <summary>The text that a text asset of this location holds, which loads are checked against.</summary>
    public static string TextOf(string location) => "content of " + location;

    /// <summary>Signs manifest bytes with the test key.</summary>
    public byte[] Sign(byte[] manifest) => ManifestSignature.Sign(manifest, _key);

    /// <summary>Writes one version folder: version file, manifest, signature and each bundle's bytes under its file name.</summary>
    public void WriteVersion(string folder, string packageName, string version, IReadOnlyList<(BundleEntry Entry, byte[] Bytes)> bundles,
        IEnumerable<AssetEntry> assets)
    {
        Directory.CreateDirectory(folder);
        var manifest = ManifestWriter.ToJson(packageName, version, bundles.Select(b => b.Entry), assets);
        File.WriteAllText(Path.Combine(folder, PackageFileNames.VersionFile(packageName)), version);
        File.WriteAllBytes(Path.Combine(folder, PackageFileNames.Manifest(packageName, version)), manifest);
        File.WriteAllBytes(Path.Combine(folder, PackageFileNames.Signature(packageName, version)), Sign(manifest));
        foreach (var (entry, bytes) in bundles)
        {
            File.WriteAllBytes(Path.Combine(folder, entry.FileName), bytes);
        }
    }

    public void Dispose() => _key.Dispose();
}
